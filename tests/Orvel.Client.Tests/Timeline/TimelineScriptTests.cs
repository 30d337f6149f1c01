/*
 * Runs Lua snippets against a real engine host to check what scripts can do with timeline players,
 * easing curves and the track enumerations. The playback tests write one skill file, create the
 * scene objects in C#, then let a script find the player, assign the asset by path and drive it.
 * Lua globals set in one run are read by later runs on the same host, so the order of the runs
 * matters. The last test needs no script and calls the output conversion directly on a rig.
 */
using System.Numerics;
using Orvel.Client.Lua;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Core;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Tests.Timeline;

public sealed class TimelineScriptTests
{
    /// <summary>
    /// A one-second skill with three outputs in a fixed order: a move until 0.5 s, a damage signal
    /// from 0.5 to 0.8 s and a marker at 0.6 s. The expected output list and the end time of 1.0
    /// depend on this text.
    /// </summary>
    private const string SKILL = """
        { "name": "Skill01", "duration": 1.0,
          "tracks": [
            { "kind": "OrvelMoveTrack", "output": "Move", "clips": [ { "start": 0, "duration": 0.5, "settings": { "easeType": "EaseOutQuad", "targetPosition": [0, 0, 2] } } ] },
            { "kind": "OrvelSignalTrack", "output": "Target", "clips": [ { "start": 0.5, "duration": 0.3, "settings": { "signalType": "Damage", "damageNumber": -120 } } ] },
            { "kind": "signal", "output": "Events", "markers": [ { "time": 0.6, "signal": "hold" } ] }
          ] }
        """;

    [Fact]
    public void A_script_plays_a_skill_on_a_caster_binds_its_target_by_output_name_and_hears_it_end()
    {
        using var host = TestHost.WithLua();
        host.Write("Assets/Skills/Skill01.timeline.json", SKILL);
        BattleFixtures.CopyDamagePopup(host.Write);
        var camera = host.Engine.CreateObject("Main").AddComponent<Orvel.Engine.Rendering.Camera>();
        camera.IsMain = true;
        camera.Node.Position = new Vector3(0, 0, -10);
        var caster = host.Engine.CreateObject("Hero");
        // The player exists before the script runs and has no asset yet; switching off play on
        // awake leaves the start to the script's own Play call.
        caster.AddComponent<TimelinePlayer>().PlayOnAwake = false;
        host.Engine.CreateObject("Enemy").AddComponent<Orvel.Engine.Animation.Animator>();

        // The variables ended and endedAt are left global on purpose of reach: the stop callback
        // writes them frames later, and the following runs read them back.
        var results = TestHost.Run("""
            local caster = Engine.SceneObject.Find('Hero')
            local enemy = Engine.SceneObject.Find('Enemy')
            local player = caster:GetComponent('TimelinePlayer')
            player.asset = 'Assets/Skills/Skill01'
            local names = {}
            for _, output in ipairs(L2U.ConvertPlayableBindingsToArray(player.outputs)) do
                names[#names + 1] = output.name .. ':' .. output.kind
                if output.name == 'Target' then player:SetBinding(output.name, enemy) end
            end
            ended = 0
            player.onStopped:Add(function(p) ended = ended + 1; endedAt = p.time end)
            local played = player:Play()
            return table.concat(names, ' '), played, player.state, player.duration, player:GetBinding('Target') == enemy, #player.outputs
            """);

        // Lua integers arrive as long and floats as double, hence 3L for the number of outputs but
        // 1.0 for the duration.
        Assert.Equal(["Move:OrvelMoveTrack Target:OrvelSignalTrack Events:signal", true, "Playing", 1.0, true, 3L], results);
        host.FramesUntil(() => (long)TestHost.Run("return ended")[0]! == 1, "the skill's end");

        // The callback fired once and saw the time at the full duration of 1.0, not reset to zero.
        Assert.Equal([1L, 1.0, "Stopped", false], TestHost.Run("local p = Engine.SceneObject.Find('Hero'):GetComponent('TimelinePlayer'); return ended, endedAt, p.state, p.isPlaying"));
        Assert.DoesNotContain(host.Logs, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_script_pauses_seeks_resumes_and_stops_a_player()
    {
        using var host = TestHost.WithLua();
        host.Write("Assets/Skills/Skill01.timeline.json", SKILL);
        host.Engine.CreateObject("Hero").AddComponent<TimelinePlayer>().PlayOnAwake = false;

        TestHost.Run("""
            player = Engine.SceneObject.Find('Hero'):GetComponent('TimelinePlayer')
            player.asset = 'Assets/Skills/Skill01'
            stops = 0
            player.onStopped:Add(function() stops = stops + 1 end)
            player:Play()
            """);
        host.Frames(2);
        // Pausing and seeking must not count as stopping: the time reads back as 0.25 while
        // paused, Resume returns to Playing, and stops is still 0. Stop then raises the callback
        // before it returns.
        Assert.Equal(["Paused", 0.25, "Playing", 0L], TestHost.Run("player:Pause(); local s = player.state; player.time = 0.25; local t = player.time; player:Resume(); return s, t, player.state, stops"));
        Assert.Equal(["Stopped", 1L], TestHost.Run("player:Stop(); return player.state, stops"));

        // A path without a timeline raises a Lua error at the assignment itself, which pcall turns
        // into false and the message. Assigning nil is allowed and clears the asset.
        var refused = TestHost.Run("local ok, err = pcall(function() player.asset = 'Assets/Skills/Nowhere' end); return ok, err");
        Assert.Equal(false, refused[0]);
        Assert.Contains("no timeline 'Assets/Skills/Nowhere'", (string)refused[1]!, StringComparison.Ordinal);
        Assert.Equal([true], TestHost.Run("player.asset = nil; return player.asset == nil"));
    }

    [Fact]
    public void Scripts_ease_with_every_curve_and_read_the_track_enumerations()
    {
        using var host = TestHost.WithLua();

        var results = TestHost.Run("""
            return EaseManager.Sample(0, 10, 0.5, EaseType.EaseInOutQuad), EaseManager.Sample(0.5, 'EaseInQuad'),
                EaseManager.EaseOutBounce(0, 1, 0.5), EaseManager.Linear(0, 10, 1.5), EaseManager.punch(2, 0),
                enumProp.chest, EBulletType.Bezier, enumAni.attack_2_1, SignalType.Damage, EaseType.Punch
            """);

        // Worked values: the in-out curve is halfway at 0.5, so 5; 0.5 squared is 0.25; the bounce
        // gives 7.5625 × (0.5 − 1.5/2.75)² + 0.75 = 0.765625. Linear at 1.5 stays at the end value
        // 10, so progress past 1 is clamped.
        Assert.Equal([5.0, 0.25, 0.765625, 10.0, 0.0, 2L, 2L, 8L, 1L, 31L], results);
    }

    [Fact]
    public void The_output_list_converts_to_an_array_of_the_same_outputs_in_order()
    {
        using var rig = new TimelineRig();
        var asset = rig.Timeline(1, """{ "kind": "OrvelFxTrack", "output": "Fx" }""", """{ "kind": "OrvelHitTrack", "output": "Target" }""");
        var player = rig.Caster(asset);

        // Compares element by element, so a changed order fails as well as a missing output.
        Assert.Equal(player.Outputs, L2U.ConvertPlayableBindingsToArray(player.Outputs));
    }
}
