/*
 * Writes a small story book to a test host's folder and builds AdvEngine components that load it.
 * The constructor creates the host, then the pictures, templates and setting sheets. A test may
 * add or replace files with Write before it calls EngineWith, which adds the scenario sheets and
 * book.json, rescans the assets and activates the engine. Sheet supplies the header row that
 * scenario rows are matched against.
 */
using Orvel.Engine.Assets;
using Orvel.Engine.Novel;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Tests.Shared;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Novel;

/// <summary>
/// A headless host with a small story book on disk: two backgrounds, a character with two patterns, a sprite, a
/// particle template, an effect template and the layer sheet, and an engine component made over it.
/// </summary>
internal sealed class NovelFixture : IDisposable
{
    /// <summary>
    /// Chara carries the default mark although CharaLeft comes first, which lets tests tell a
    /// marked default from the first layer of a type.
    /// </summary>
    public const string LAYERS = "LayerName\tType\tX\tY\tOrder\tDefault\nBg\tBackground\t0\t0\t0\t\nCharaLeft\tCharacter\t-300\t0\t100\t\nChara\tCharacter\t100\t0\t110\ttrue\nSprite\tSprite\t0\t0\t200\t\n";
    public const string TEXTURES = "Label\tFileName\tFileType\tPivot\nRoom\tart/room.png\t\t\nHall\tart/hall.png\t\t\nLetter\tart/letter.png\t\t0.5 0\n";
    /// <summary>
    /// The row with an empty Pattern is Aya's plain picture; "smile" is the second pattern.
    /// </summary>
    public const string CHARACTERS = "CharacterId\tPattern\tDisplayName\tFileName\nAya\t\tAya Kisaragi\tart/aya.png\nAya\tsmile\t\tart/aya_smile.png\n";
    /// <summary>
    /// Tests may append rows to this text and write the sheet again, so it has to end with a line
    /// break.
    /// </summary>
    public const string PARTICLES = "Label\tFileName\nPetals\tfx/petals\n";
    public const string POSITIONS = "CharacterId\tOffsetX\tOffsetY\nAya\t20\t-5\n";

    public NovelFixture()
    {
        // The host comes first because Picture and Write place their files in its folder.
        Host = TestHosts.Create();
        Picture("art/room.png", 64, 32);
        Picture("art/hall.png", 64, 32);
        Picture("art/letter.png", 8, 4);
        Picture("art/aya.png", 10, 20);
        Picture("art/aya_smile.png", 10, 20);
        // At 10 particles a second living 2 s, the count levels off at 20, exactly maxParticles.
        Write("fx/petals.template.json", """
            {"root": {"name": "Petals", "components": [
              {"type": "ParticleSystem", "fields": {"main": {"duration": 1, "looping": true, "startLifetime": 2, "startSpeed": 0,
                "startSize": 10, "simulationSpace": "local", "maxParticles": 20, "playOnAwake": true},
                "emission": {"rateOverTime": 10}}},
              {"type": "ParticleSystemRenderer"}]}}
            """);
        Write("story/Layer.tsv", LAYERS);
        Write("story/Texture.tsv", TEXTURES);
        Write("story/Character.tsv", CHARACTERS);
        Write("story/Particle.tsv", PARTICLES);
        Write("story/Position.tsv", POSITIONS);
        Write("story/Effect.tsv", "Label\tFileName\nFlash\tfx/flash\n");
        Write("fx/flash.template.json", """{"root": {"name": "Flash"}}""");
    }

    public EngineTestHost Host { get; }

    public GameEngine Engine => Host.Engine;

    /// <summary>
    /// The path is relative to the host's folder; missing folders are created and an existing file
    /// is overwritten.
    /// </summary>
    public void Write(string path, string text)
    {
        var file = Path.Combine(Host.Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Writes a book naming every setting sheet and the given scenario sheets, and makes an engine that loads it.</summary>
    public AdvEngine EngineWith(params (string Name, string Text)[] scenarios)
    {
        foreach (var (name, text) in scenarios)
        {
            Write("story/" + name, text);
        }

        // Names enter the JSON unescaped, so they must not contain quotes or backslashes.
        // ("S.tsv", …) becomes "story/S.tsv", and no scenarios give an empty list.
        var list = string.Join(", ", scenarios.Select(s => $"\"story/{s.Name}\""));
        Write("story/book.json", $$"""
            {"settings": {"layer": "story/Layer.tsv", "texture": "story/Texture.tsv", "character": "story/Character.tsv",
              "particle": "story/Particle.tsv", "characterPosition": "story/Position.tsv", "effect": "story/Effect.tsv"},
             "scenarios": [{{list}}]}
            """);
        ((ContentFolderAssets)Engine.Assets).Rescan();
        var holder = Engine.CreateObject("Story");
        // The holder stays inactive until Book is set, so that the component does not start
        // without its book.
        holder.SetActive(false);
        var engine = holder.AddComponent<AdvEngine>();
        engine.Book = "story/book.json";
        holder.SetActive(true);
        return engine;
    }

    /// <summary>A scenario sheet from rows of cells in the standard column order.</summary>
    public static string Sheet(params string[] rows) =>
        "Command\tArg1\tArg2\tArg3\tArg4\tArg5\tArg6\tText\tSpeaker\tPageCtrl\tTransformType\tEffectType\tWaitType\tCommentId\n" + string.Join("\n", rows) + "\n";

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Writes a PNG of one flat colour, for tests in which size and presence matter but not the
    /// image.
    /// </summary>
    private void Picture(string path, int width, int height)
    {
        var file = Path.Combine(Host.Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, TestPng.Solid(width, height, 200, 100, 50));
    }
}
