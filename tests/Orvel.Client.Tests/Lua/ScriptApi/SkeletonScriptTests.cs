/*
 * Checks that Lua can pick, time and observe skeleton animations. A SkeletonAnimation gets a small
 * skeleton read from SKELETON, and a first chunk subscribes to its events and starts a looping
 * animation. Host frames and further chunks then switch to one that plays once, with the events
 * gathered in a Lua global.
 */
using Orvel.Engine.Skeleton;

namespace Orvel.Client.Tests.Lua.ScriptApi;

public sealed class SkeletonScriptTests
{
    /// <summary>
    /// Both animations last 0.05 s, less than two frames, so a few frames are enough to see one
    /// wrap and the other finish.
    /// </summary>
    private const string SKELETON = """
        { "picture": "Assets/Hero.png",
          "bones": [ { "name": "root" }, { "name": "head", "parent": "root", "at": [0, 50] } ],
          "animations": [
            { "name": "avg_idle", "length": 0.05, "bones": [ { "bone": "head", "turn": [ { "at": 0, "value": 0 }, { "at": 0.05, "value": 10 } ] } ] },
            { "name": "avg_talk", "length": 0.05 } ] }
        """;

    [Fact]
    public void Scripts_switch_animations_by_name_set_looping_and_speed_and_hear_them_wrap_and_complete()
    {
        using var host = TestHost.WithLua();
        var player = host.Engine.CreateObject("Hero").AddComponent<SkeletonAnimation>();
        player.Skeleton = SkeletonReader.Read(SKELETON, "Hero.skel.json");

        // The list heard is global so that later chunks can read it. Choosing an animation by name
        // leaves loop true.
        var first = TestHost.Run("""
            local s = Engine.SceneObject.Find('Hero'):GetComponent('SkeletonAnimation')
            heard = {}
            s.onLooped:Add(function(name) heard[#heard + 1] = 'looped ' .. name end)
            s.onCompleted:Add(function(name) heard[#heard + 1] = 'completed ' .. name end)
            s.animationName = 'avg_idle'
            s.timeScale = 0.5
            return table.concat(s.animations, ','), s.animationName, s:HasAnimation('avg_talk'), s:HasAnimation('dance'), s.loop, s.timeScale, #s.materials
            """);
        Assert.Equal(["avg_idle,avg_talk", "avg_idle", true, false, true, 0.5, 1L], first);

        // Eight frames at half speed are about 0.13 s of animation, enough to wrap the 0.05 s clip
        // at least once before the script replaces it.
        host.Frames(8);
        TestHost.Run("local s = Engine.SceneObject.Find('Hero'):GetComponent('SkeletonAnimation'); s:SetAnimation('avg_talk', false); s.timeScale = 1");
        host.Frames(8);

        var after = TestHost.Run("""
            local s = Engine.SceneObject.Find('Hero'):GetComponent('SkeletonAnimation')
            s.time = 0.01
            return heard[1], heard[#heard], s.loop, s.time
            """);
        Assert.Equal("looped avg_idle", after[0]);
        Assert.Equal("completed avg_talk", after[1]);
        Assert.Equal(false, after[2]);
        Assert.Equal(0.01, (double)after[3]!, 4);
        // The frames go on well after avg_talk has ended, so a single entry shows that completion
        // is reported once and not on each later frame.
        Assert.Single(((string)TestHost.Run("return table.concat(heard, ';')")[0]!).Split(';'), h => h.StartsWith("completed", StringComparison.Ordinal));
    }
}
