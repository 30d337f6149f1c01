using Orvel.Client.Story;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Novel;
using Orvel.Tests.Shared;

namespace Orvel.Client.Tests.Story;

/// <summary>
/// A client run with a small story book in its content (layers, textures, a particle, character positions) and a
/// story engine with its controller, as a story scene has them.
/// </summary>
internal sealed class StoryRig : IDisposable
{
    public const string HEADER = "Command\tArg1\tArg2\tArg3\tArg4\tArg5\tArg6\tText\tSpeaker\tPageCtrl\tTransformType\tEffectType\tWaitType\tCommentId\n";

    private StoryRig(TestHost host)
    {
        Host = host;
        Host.Write("Assets/Story/Layer.tsv", "LayerName\tType\tX\tY\tOrder\nBg\t0\t0\t0\t0\nCharaCenter\t1\t100\t0\t100\nSprite\t2\t0\t0\t200\nFront\t2\t0\t0\t300\n");
        Host.Write("Assets/Story/Texture.tsv", "Label\tFileName\nRoom\tAssets/Art/room.png\nLetter\tAssets/Art/letter.png\n");
        Host.Write("Assets/Story/Particle.tsv", "Label\tFileName\nPetals\tAssets/Fx/petals\n");
        Host.Write("Assets/Story/Effect.tsv", "Label\tFileName\nFlash\tAssets/Fx/flash\n");
        Host.Write("Assets/Story/Position.tsv", "CharacterId\tOffsetX\tOffsetY\nAya\t20\t-5\n");
        Host.Write("Assets/Story/Character.tsv", "CharacterId\tPattern\tDisplayName\tFileName\nAya\t\tAya\tAssets/Art/aya.png\n");
        Host.Write("Assets/Fx/petals.template.json", """{"root": {"name": "Petals", "components": [{"type": "ParticleSystem"}]}}""");
        Host.Write("Assets/Fx/flash.template.json", """{"root": {"name": "Flash"}}""");
        foreach (var picture in new[] { "room", "letter", "aya" })
        {
            var file = Path.Combine(Host.ContentRoot, $"Assets/Art/{picture}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, TestPng.Solid(16, 8, 10, 20, 30));
        }
    }

    public TestHost Host { get; }

    public AdvEngine Engine { get; private set; } = null!;

    public AdvEngineController Controller { get; private set; } = null!;

    /// <summary>A run without a Lua environment.</summary>
    public static StoryRig WithoutLua() => new(TestHost.WithModules());

    /// <summary>A run whose Lua environment runs <paramref name="script"/> in util/defs (a <c>storySystem</c>, say).</summary>
    public static StoryRig WithLua(string script) => new(TestHost.WithLua(("util/defs", script)));

    /// <summary>Loads a scenario sheet (rows after the standard header) and makes the engine and its controller.</summary>
    public StoryRig With(params string[] rows)
    {
        Host.Write("Assets/Story/Chapter.tsv", HEADER + string.Join("\n", rows) + "\n");
        Host.Write("Assets/Story/book.json", """
            {"settings": {"layer": "Assets/Story/Layer.tsv", "texture": "Assets/Story/Texture.tsv", "particle": "Assets/Story/Particle.tsv",
              "effect": "Assets/Story/Effect.tsv", "characterPosition": "Assets/Story/Position.tsv", "character": "Assets/Story/Character.tsv"},
             "scenarios": ["Assets/Story/Chapter.tsv"]}
            """);
        var holder = Host.Engine.CreateObject("Story");
        holder.SetActive(false);
        Engine = holder.AddComponent<AdvEngine>();
        Engine.Book = "Assets/Story/book.json";
        Controller = holder.AddComponent<AdvEngineController>();
        Controller.Bind(Engine);
        holder.SetActive(true);
        return this;
    }

    public IReadOnlyList<string> SheetErrors => [.. Engine.DataManager.Errors.All.Select(e => e.ToString())];

    public static string Row(params string[] cells) => string.Join('\t', cells);

    public void Dispose() => Host.Dispose();
}
