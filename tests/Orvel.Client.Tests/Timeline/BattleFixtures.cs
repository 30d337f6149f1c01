using System.Numerics;
using Orvel.Client.Lua;
using Orvel.Client.Timeline;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Timeline;

/// <summary>Small effect and character templates, written where the battle tracks look for them.</summary>
internal static class BattleFixtures
{
    /// <summary>A particle system of <paramref name="duration"/> seconds after <paramref name="delay"/>, as a template component.</summary>
    public static string Particles(double duration, double delay) => $$"""
        { "type": "ParticleSystem", "fields": { "main": { "duration": {{duration}}, "startDelay": {{delay}}, "looping": false, "startLifetime": 0.2, "maxParticles": 8, "playOnAwake": true }, "emission": { "rateOverTime": 20 } } }
        """;

    /// <summary>An effect under the effect folder: a root and one child, each with the given components.</summary>
    public static void Effect(TimelineRig rig, string name, string rootComponents = "", string childComponents = "") =>
        rig.Write(
            $"{AssetLoaderForTimeline.FX_FOLDER}{name}.template.json",
            $$"""{ "root": { "name": "{{name}}", "position": [0, 0.5, 0], "components": [ {{rootComponents}} ], "children": [ { "name": "Sparks", "components": [ {{childComponents}} ] } ] } }""");

    /// <summary>
    /// A character at <paramref name="position"/> with the mount points Body/fx_chest (1.2 up) and Body/Arm/fx_weapon_r
    /// (1 up, 0.5 right), or none of them.
    /// </summary>
    public static SceneObject Character(TimelineRig rig, string name, Vector3 position, bool withMounts = true, string components = "")
    {
        var mounts = withMounts
            ? """, "children": [ { "name": "Body", "children": [ { "name": "fx_chest", "position": [0, 1.2, 0] }, { "name": "Arm", "children": [ { "name": "fx_weapon_r", "position": [0.5, 1, 0] } ] } ] } ]"""
            : "";
        rig.Write($"Assets/Test/{name}.template.json", $$"""{ "root": { "name": "{{name}}", "components": [ {{components}} ]{{mounts}} } }""");
        var character = rig.Engine.Instantiate(rig.Engine.Assets.Load<Template>($"Assets/Test/{name}")!);
        character.Node.Position = position;
        return character;
    }

    /// <summary>The game's own damage popup, copied from the repository's content through <paramref name="write"/> (asset path, text).</summary>
    public static void CopyDamagePopup(Action<string, string> write)
    {
        var folder = Path.GetDirectoryName(L2U.DAMAGE_TEMPLATE)!;
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryFolder.Content(), folder)))
        {
            write(Path.Combine(folder, Path.GetFileName(file)), File.ReadAllText(file));
        }
    }

    /// <summary>The behaviour a played or previewed graph steps for clip <paramref name="clip"/> of track <paramref name="track"/>.</summary>
    public static T Behaviour<T>(TimelinePlayer player, int track = 0, int clip = 0)
        where T : BaseOrvelBehaviour =>
        (T)player.Graph!.MixerOf(player.Asset!.Tracks[track])!.GetInput(clip).Behaviour!;
}
