/*
 * Plays the skill and script printed in docs/battle-tracks.md, so the guide fails a test when it
 * stops working. JsonBlock and LuaBlock cut the first fenced block of their language out of the
 * guide. The JSON becomes a timeline asset in a TestHost that CopyArt has filled with the game's
 * character, effect and popup files. The Lua then runs against a hero and an enemy built from the
 * demo template, and the test samples the scene frame by frame until the script prints its closing
 * line.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Orvel.Client.Lua;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Animation;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Timeline;
using Orvel.TestSupport;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.Timeline;

/// <summary>The battle-track guide's skill and script play as they stand on the game's own characters and effects.</summary>
public sealed partial class BattleTracksGuideTests
{
    [Fact]
    public void The_guides_skill_plays_on_the_demo_characters_without_complaint()
    {
        var guide = File.ReadAllText(Path.Combine(RepositoryFolder.Root(), "docs", "battle-tracks.md"));
        var skill = JsonBlock().Match(guide).Groups[1].Value;
        var script = LuaBlock().Match(guide).Groups[1].Value;
        using var host = new TestHost();
        CopyArt(host);
        host.Write("Assets/Skills/Slash.timeline.json", skill);
        // Only the file's presence matters here: a sound that can't be loaded is logged as an
        // error, which the last assertion would catch.
        host.Write("Assets/Art/Audio/SFX/slash.wav", "RIFF");
        host.WriteModule("util/defs", "");
        host.WriteModule("util/cs_entry", "return {}");
        LuaRuntime.Initialize();
        var camera = host.Engine.CreateObject("Main").AddComponent<Orvel.Engine.Rendering.Camera>();
        camera.IsMain = true;
        camera.Node.Position = new Vector3(0, 3, -8);
        var hero = host.Engine.Instantiate(host.Engine.Assets.Load<Template>("Assets/Art/Character/Demo/DemoHero")!);
        hero.Name = "Hero";
        // With PlayOnAwake off, the timeline starts only when the script starts it.
        hero.AddComponent<TimelinePlayer>().PlayOnAwake = false;
        var enemy = host.Engine.Instantiate(host.Engine.Assets.Load<Template>("Assets/Art/Character/Demo/DemoHero")!);
        enemy.Name = "Enemy";
        enemy.Node.Position = new Vector3(0, 0, 5);

        // The guide's script expects the globals caster and target, so they are set in the same
        // chunk ahead of it.
        TestHost.Run("caster = Engine.SceneObject.Find('Hero'); target = Engine.SceneObject.Find('Enemy')\n" + script);
        // The hit state, the number and the hero's advance are passing moments, so the wait
        // condition records them every frame and the set drops repeats.
        var seen = new HashSet<string>();
        host.FramesUntil(
            () =>
            {
                seen.Add("state " + enemy.GetComponent<Animator>()!.CurrentState);
                seen.Add("hero at " + hero.Node.Position);
                if (TimelineCanvas.canvas.Node.ChildCount > 0)
                {
                    seen.Add("number " + TimelineCanvas.canvas.Node.GetChild(0).Owner.GetComponentInChildren<Orvel.Engine.UI.TextLabel>()!.Text);
                }

                return host.Printed.Contains("the slash is over");
            },
            "the guide's skill to end");

        Assert.Contains("state hit", seen);
        Assert.Contains("number -120", seen);
        // The enemy stands at z = 5, so the hero must at some frame be exactly one unit in front
        // of it.
        Assert.Contains("hero at " + new Vector3(0, 0, 4), seen);
        Assert.Empty(host.Logs.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text));
    }

    /// <summary>The characters, effects and popups of the game's content (all text files).</summary>
    private static void CopyArt(TestHost host)
    {
        var content = RepositoryFolder.Content();
        foreach (var folder in new[] { "Character", "Fx", "UI" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(content, "Assets", "Art", folder), "*.json", SearchOption.AllDirectories))
            {
                // Forward slashes keep the asset paths the same on Windows, where GetRelativePath
                // returns backslashes.
                host.Write(Path.GetRelativePath(content, file).Replace('\\', '/'), File.ReadAllText(file));
            }
        }
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy group stops at the first closing
    /// fence. Without a match the group is an empty string, not an exception.
    /// </summary>
    [GeneratedRegex("```json\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();

    [GeneratedRegex("```lua\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();
}
