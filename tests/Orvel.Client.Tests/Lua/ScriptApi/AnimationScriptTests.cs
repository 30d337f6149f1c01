/*
 * Checks the Animator as Lua scripts see it, by running chunks against a host engine and comparing
 * the returned values with C# literals. Both tests load CONTROLLER into an Animator on an object
 * named Hero, which the scripts find by name. The first alternates chunks with host frames to
 * follow a state from start to end; the second passes bad arguments and then plays a state.
 */
using Orvel.Engine.Animation;

namespace Orvel.Client.Tests.Lua.ScriptApi;

public sealed class AnimationScriptTests
{
    private const string CONTROLLER = """
        { "clips": [
            { "name": "attack_1", "length": 0.5, "curves": [ { "property": "position", "keys": [ { "t": 0, "value": [0, 0, 0] }, { "t": 0.5, "value": [4, 0, 0] } ] } ] },
            { "name": "idle", "length": 1, "wrap": "loop" } ],
          "states": [ { "name": "idle", "clip": "idle" }, { "name": "attack_1", "clip": "attack_1", "next": "idle" } ],
          "default": "idle" }
        """;

    [Fact]
    public void Scripts_play_states_read_their_time_set_the_speed_list_clips_pose_them_and_hear_states_end()
    {
        using var host = TestHost.WithLua();
        var hero = host.Engine.CreateObject("Hero");
        var animator = hero.AddComponent<Animator>();
        animator.Controller = AnimationContent.ReadController(CONTROLLER, "hero.controller.json", host.Engine);

        // The table ended is a Lua global because later chunks read it, while locals go with their
        // chunk. Sampling attack_1 at 0.25 s, half of a move from 0 to 4, gives x = 2 without
        // leaving idle. The return list runs left to right, so currentState is read once before
        // Play and once after.
        var first = TestHost.Run("""
            local a = Engine.SceneObject.Find('Hero'):GetComponent('Animator')
            ended = {}
            a.onStateEnded:Add(function(name) ended[#ended + 1] = name end)
            local names = {}
            for i, clip in ipairs(a.clips) do names[i] = clip.name .. ':' .. clip.length .. ':' .. clip.wrapMode end
            local unknown = a:Play('dance')
            local sampled = a:Sample('attack_1', 0.25)
            local x = a.node.localPosition.x
            a.speed = 2
            return a.currentState, table.concat(names, ','), unknown, sampled, x, a:Play('attack_1', 0.1), a.currentState, a.speed
            """);
        Assert.Equal(["idle", "attack_1:0.5:Once,idle:1.0:Loop", false, true, 2.0, true, "attack_1", 2.0], first);

        // Three frames make 0.1 s, doubled by the speed to 0.2 s, which is 0.4 of the 0.5 s clip;
        // the 0.1 s cross-fade is complete by then.
        host.Frames(3);
        var during = TestHost.Run("local a = Engine.SceneObject.Find('Hero'):GetComponent('Animator'); return a.normalizedTime, a.crossFadeWeight, #ended");
        Assert.Equal(0.4, (double)during[0]!, 3);
        Assert.Equal(1.0, (double)during[1]!, 3);
        Assert.Equal(0L, during[2]);

        // Eight frames in all bring the clip time to about 0.53 s, past its end, so the ended
        // state is reported and its next entry brings back idle.
        host.Frames(5);
        var after = TestHost.Run("local a = Engine.SceneObject.Find('Hero'):GetComponent('Animator'); a.unscaledTime = true; return a.currentState, ended[1], a.unscaledTime");
        Assert.Equal(["idle", "attack_1", true], after);
    }
    [Fact]
    public void Bad_arguments_from_scripts_are_script_errors_and_the_animator_plays_on()
    {
        using var host = TestHost.WithLua();
        var hero = host.Engine.CreateObject("Hero");
        hero.AddComponent<Animator>().Controller = AnimationContent.ReadController(CONTROLLER, "hero.controller.json", host.Engine);

        // A refused call must raise a string message under pcall. Speed still reads 1.0
        // afterwards, so neither bad assignment left a trace.
        var results = TestHost.Run("""
            local a = Engine.SceneObject.Find('Hero'):GetComponent('Animator')
            local function fails(f) local ok, problem = pcall(f); return not ok and type(problem) == 'string' end
            return fails(function() a:Play(nil) end),
                   fails(function() a:Play('attack_1', 0/0) end),
                   fails(function() a.speed = 1/0 end),
                   fails(function() a.speed = 'fast' end),
                   fails(function() a:Sample('attack_1', 0/0) end),
                   a.speed, a.currentState, a:Play('attack_1'), a.currentState
            """);
        Assert.Equal([true, true, true, true, true, 1.0, "idle", true, "attack_1"], results);
    }
}
