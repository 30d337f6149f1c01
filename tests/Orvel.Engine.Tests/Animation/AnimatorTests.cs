/*
 * Tests how an Animator plays a controller's states: looping, ending, following states, speeds,
 * cross-fades, and writing to nodes, UI and materials. Tests create a host, attach an animator,
 * advance the engine by fixed steps and compare poses with values worked out from the key frames.
 * The Animate helper supplies an animator on the shared CONTROLLER and a list of the states that
 * ended; tests needing other targets read a controller of their own. Expected numbers depend on
 * STEP and on the clip lengths, so changing either means working them out again.
 */
using System.Numerics;
using Orvel.Engine.Animation;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.Tween;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// 1/64 is exact in binary floating point, so adding steps up brings no rounding: 32 steps are
    /// exactly 0.5 s, and 64 end a one-second clip on the very frame a test expects.
    /// </summary>
    private const float STEP = 1f / 64;

    /// <summary>"rise" moves x 0 → 10 over 1 s once and goes back to "idle"; "idle" loops x 100 → 110; "hold" clamps.</summary>
    private const string CONTROLLER = """
        {
          "clips": [
            { "name": "rise", "length": 1, "wrap": "once", "curves": [
              { "property": "position", "keys": [ { "t": 0, "value": [0, 0, 0] }, { "t": 1, "value": [10, 0, 0] } ] } ] },
            { "name": "idle", "length": 0.5, "wrap": "loop", "curves": [
              { "property": "position", "keys": [ { "t": 0, "value": [100, 0, 0] }, { "t": 0.5, "value": [110, 0, 0] } ] } ] },
            { "name": "hold", "length": 0.5, "wrap": "clampForever", "curves": [
              { "property": "scale", "keys": [ { "t": 0, "value": [1, 1, 1] }, { "t": 0.5, "value": [3, 3, 3] } ] } ] },
          ],
          "states": [
            { "name": "idle", "clip": "idle" },
            { "name": "rise", "clip": "rise", "next": "idle" },
            { "name": "fast", "clip": "rise", "speed": 2 },
            { "name": "hold", "clip": "hold", "next": "idle" },
          ],
          "default": "idle",
        }
        """;

    [Fact]
    public void The_default_state_plays_when_the_animator_becomes_live_and_loops_on_game_time()
    {
        using var test = TestHosts.Create();
        var (animator, ended) = Animate(test);

        Assert.Equal("idle", animator.CurrentState);
        // The first pose is there before any step, so setting the controller on a live animator
        // already writes the default state's start.
        Assert.Equal(100f, animator.Node.LocalPosition.X, 3);
        test.StepFrames(48, STEP);
        // 48 steps are 0.75 s, or 1.5 passes of the 0.5 s clip. The normalized time keeps counting
        // past 1, while the pose wraps to the middle of the second pass, x = 105. The one finished
        // pass gives one ended event.
        Assert.Equal(1.5f, animator.NormalizedTime, 3);
        Assert.Equal(105f, animator.Node.LocalPosition.X, 3);
        Assert.Equal(["idle"], ended);
        Assert.True(test.Engine.Registry.TryGetType("Animator", out var named) && named == typeof(Animator), "content can name the animator");
    }

    [Fact]
    public void A_once_state_ends_once_then_plays_its_next_state_from_the_start()
    {
        using var test = TestHosts.Create();
        var (animator, ended) = Animate(test);
        Assert.True(animator.Play("rise"));
        // Play writes the new state's first pose at once, so x drops from 100 to 0 without a step.
        Assert.Equal(0f, animator.Node.LocalPosition.X);

        test.StepFrames(32, STEP);
        Assert.Equal(("rise", 0.5f), (animator.CurrentState, animator.NormalizedTime));
        Assert.Equal(5f, animator.Node.LocalPosition.X, 3);

        // Steps 33 to 64 reach exactly 1 s. In that same frame "rise" ends and "idle" starts at
        // time 0 with its pose written, so no frame is left showing the end of "rise".
        test.StepFrames(32, STEP);
        Assert.Equal(["rise"], ended);
        Assert.Equal(("idle", 0f), (animator.CurrentState, animator.NormalizedTime));
        Assert.Equal(100f, animator.Node.LocalPosition.X, 3);
    }

    [Fact]
    public void A_state_without_next_holds_its_end_a_once_one_stops_writing_and_clamp_forever_keeps_it()
    {
        using var test = TestHosts.Create();
        var (animator, ended) = Animate(test);
        animator.Play("fast");
        // 40 steps at state speed 2 are 1.25 s of a 1 s clip, so the time is clamped to 1 and x
        // stays at 10.
        test.StepFrames(40, STEP);
        Assert.Equal(("fast", 1f), (animator.CurrentState, animator.NormalizedTime));
        Assert.Equal(10f, animator.Node.LocalPosition.X, 3);
        // A value set from outside survives the next frames, which shows that the finished "once"
        // clip no longer writes. The ended list still has one entry, so holding the end does not
        // raise the event again.
        animator.Node.LocalPosition = new Vector3(-1, 0, 0);
        test.StepFrames(4, STEP);
        Assert.Equal(-1f, animator.Node.LocalPosition.X);
        Assert.Equal(["fast"], ended);
    }

    [Fact]
    public void A_state_ended_handler_may_play_another_state_or_destroy_the_object_without_the_next_state_interfering()
    {
        using var test = TestHosts.Create();
        var (playing, _) = Animate(test, "Player");
        var (doomed, _) = Animate(test, "Doomed");
        // "rise" has "idle" as its next state, but a state started by the handler must win over
        // it. The animator therefore has to look again after raising the event, both for a changed
        // state and for a destroyed object.
        playing.StateEnded += name => playing.Play(name == "rise" ? "hold" : "rise");
        doomed.StateEnded += _ => doomed.SceneObject.Destroy();
        playing.Play("rise");
        doomed.Play("rise");

        // "rise" ends on step 64, and step 65 would show a late switch to "idle" or a touch of the
        // destroyed object.
        test.StepFrames(65, STEP);

        Assert.Equal("hold", playing.CurrentState);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(1, test.Engine.Animation().Count);
        // "hold" lasts 32 steps and has used one, so it ends within these 40 and the handler goes
        // back to "rise".
        test.StepFrames(40, STEP);
        Assert.Equal("rise", playing.CurrentState);
    }

    /// <summary>
    /// 16 steps are 0.25 s, so "rise" gets to 2.5 at speed 1 and 5 at speed 2. "fast" doubles that:
    /// at animator speed 2 it covers 0.25 × 2 × 2 = 1 s and just reaches the end, x = 10. Speed 0
    /// leaves the start pose.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 2.5f)]
    [InlineData(2f, 5f)]
    public void The_animator_speed_multiplies_the_state_speed(float speed, float expectedX)
    {
        using var test = TestHosts.Create();
        var (animator, _) = Animate(test);
        animator.Speed = speed;
        animator.Play("rise");
        test.StepFrames(16, STEP);
        Assert.Equal(expectedX, animator.Node.LocalPosition.X, 3);

        animator.Play("fast");
        test.StepFrames(16, STEP);
        Assert.Equal(expectedX * 2, animator.Node.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData("speed", float.NaN)]
    [InlineData("speed", float.PositiveInfinity)]
    [InlineData("crossFade", float.NaN)]
    [InlineData("crossFade", float.PositiveInfinity)]
    [InlineData("sample", float.NaN)]
    [InlineData("sample", float.NegativeInfinity)]
    public void A_time_or_speed_that_is_not_a_number_is_refused_and_leaves_the_pose_as_it_was(string what, float value)
    {
        using var test = TestHosts.Create();
        var (animator, _) = Animate(test);
        // 8 steps bring "idle" to x = 102.5 and the 8 after the refusal to 105. Both lie in the
        // first pass, so a larger x proves progress; more steps could wrap back to 100.
        test.StepFrames(8, STEP);
        var before = animator.Node.LocalPosition;

        Action act = what switch
        {
            "speed" => () => animator.Speed = value,
            "crossFade" => () => animator.Play("rise", value),
            _ => () => animator.Sample("rise", value),
        };
        // The value has to be checked before anything is changed, since the state and the pose
        // must be the old ones after the exception.
        Assert.Throws<ArgumentOutOfRangeException>(act);
        Assert.Equal("idle", animator.CurrentState);
        Assert.Equal(before, animator.Node.LocalPosition);

        test.StepFrames(8, STEP);
        Assert.True(float.IsFinite(animator.Node.LocalPosition.X) && animator.Node.LocalPosition.X > before.X, "the animator plays on");
    }

    [Fact]
    public void An_unscaled_animator_runs_while_the_game_is_paused_and_a_scaled_one_waits()
    {
        using var test = TestHosts.Create();
        var (scaled, _) = Animate(test, "Scaled");
        var (unscaled, _) = Animate(test, "Unscaled");
        unscaled.UnscaledTime = true;
        scaled.Play("rise");
        unscaled.Play("rise");
        // A time scale of 0 stops game time, but the steps still count as unscaled time: 32 of
        // them take the unscaled "rise" to x = 5.
        test.Engine.Time.TimeScale = 0;

        test.StepFrames(32, STEP);

        Assert.Equal(0f, scaled.Node.LocalPosition.X);
        Assert.Equal(5f, unscaled.Node.LocalPosition.X, 3);
    }

    [Fact]
    public void A_cross_fade_blends_the_outgoing_pose_into_the_incoming_one_over_its_time()
    {
        using var test = TestHosts.Create();
        var (animator, _) = Animate(test);
        animator.Play("rise");
        test.StepFrames(32, STEP);
        Assert.Equal(5f, animator.Node.LocalPosition.X, 3);

        animator.Play("hold", crossFade: 0.5f);
        Assert.Equal(("hold", 0f, true), (animator.CurrentState, animator.CrossFadeWeight, animator.IsCrossFading));
        // At weight 0 the pose is still wholly the outgoing one, so starting a fade causes no
        // jump.
        Assert.Equal(5f, animator.Node.LocalPosition.X, 3);

        // The outgoing state keeps running during the fade. x is therefore halfway between 7.5 and
        // 5, and the scale halfway between 1 and 2.
        test.StepFrames(16, STEP);
        Assert.Equal(0.5f, animator.CrossFadeWeight, 3);

        // Outgoing "rise" at 0.75 s is x = 7.5; "hold" has no x curve, so x blends towards the 5 held at the start.
        Assert.Equal(6.25f, animator.Node.LocalPosition.X, 3);

        // "hold" scales 1 → 3 over 0.5 s (2 at 0.25 s); "rise" has no scale, which was 1 when the fade began.
        Assert.Equal(1.5f, animator.Node.LocalScale.X, 3);

        // The fade and the 0.5 s "hold" clip finish together, leaving its last scale, 3. "idle",
        // which follows, has only a position curve and cannot change it.
        test.StepFrames(16, STEP);
        Assert.Equal((1f, false), (animator.CrossFadeWeight, animator.IsCrossFading));
        Assert.Equal(3f, animator.Node.LocalScale.X, 3);
    }

    [Fact]
    public void An_unknown_state_is_a_warning_and_changes_nothing()
    {
        using var test = TestHosts.Create();
        var (animator, _) = Animate(test);
        test.StepFrames(8, STEP);
        var before = (animator.CurrentState, animator.NormalizedTime);

        Assert.False(animator.Play("dance"));

        Assert.Equal(before, (animator.CurrentState, animator.NormalizedTime));
        Assert.Contains(test.Log.Warnings, w => w.Text.Contains("no state 'dance'", StringComparison.Ordinal));
    }

    [Fact]
    public void Animators_advance_after_tweens_and_stop_when_disabled()
    {
        using var test = TestHosts.Create();
        var (animator, _) = Animate(test);
        // The tween writes -50 on each step, so the two writers compete for one position:
        // whichever runs last is seen. The first step shows the animator's value, and once it is
        // disabled the tween's value stays.
        test.Engine.Tweens().Add(new Engine.Tween.Tween(null, 10, _ => animator.Node.LocalPosition = new Vector3(-50, 0, 0)));
        test.Step(STEP);
        Assert.NotEqual(-50f, animator.Node.LocalPosition.X);

        animator.Enabled = false;
        test.Step(STEP);
        Assert.Equal(-50f, animator.Node.LocalPosition.X);
        // Disabling takes the animator out of the system's count rather than merely skipping it,
        // and enabling puts it back.
        Assert.Equal(0, test.Engine.Animation().Count);
        animator.Enabled = true;
        Assert.Equal(1, test.Engine.Animation().Count);
    }

    [Fact]
    public void The_clips_are_listed_in_order_and_any_clip_can_be_posed_at_a_time()
    {
        using var test = TestHosts.Create();
        var (animator, _) = Animate(test);
        Assert.Equal(["rise", "idle", "hold"], animator.Clips.Select(c => c.Name));
        Assert.Equal([1f, 0.5f, 0.5f], animator.Clips.Select(c => c.Length));

        // Sample takes a clip name, not a state name, and only writes a pose: 0.3 s of "rise" is x
        // = 3, while the current state remains "idle".
        Assert.True(animator.Sample("rise", 0.3f));
        Assert.Equal(3f, animator.Node.LocalPosition.X, 3);
        Assert.False(animator.Sample("nothing", 0.3f));
        Assert.Equal("idle", animator.CurrentState);
        Assert.Contains(test.Log.Warnings, w => w.Text.Contains("no clip 'nothing'", StringComparison.Ordinal));
    }

    [Fact]
    public void Ui_and_material_values_are_animated_through_their_components()
    {
        using var test = TestHosts.Create();
        var root = test.Engine.CreateObject("Popup");
        var label = test.Engine.CreateObject("Label", root.Node).AddComponent<TextLabel>();
        label.Color = new Color(1, 0, 0, 1);
        // The label may already have a RectNode, so one is added only when none is found.
        var rect = label.SceneObject.GetComponent<RectNode>() ?? label.SceneObject.AddComponent<RectNode>();
        var image = test.Engine.CreateObject("Back", root.Node).AddComponent<RawImage>();
        var mesh = test.Engine.CreateObject("Orb", root.Node).AddComponent<MeshRenderer>();
        var shared = new Material("Standard");
        mesh.SharedMaterial = shared;
        var animator = root.AddComponent<Animator>();
        animator.Controller = AnimationContent.ReadController("""
            { "clips": [ { "name": "pop", "length": 1, "curves": [
                { "path": "Label", "property": "ui.anchoredPosition", "keys": [ { "t": 0, "value": [0, 0] }, { "t": 1, "value": [0, 80] } ] },
                { "path": "Label", "property": "ui.alpha", "keys": [ { "t": 0, "value": 1 }, { "t": 1, "value": 0 } ] },
                { "path": "Label", "property": "ui.size", "keys": [ { "t": 0, "value": [100, 20] } ] },
                { "path": "Back", "property": "ui.color", "keys": [ { "t": 0, "value": "#000000" }, { "t": 1, "value": "#ffffff" } ] },
                { "path": "Orb", "property": "material._DissolveRate", "keys": [ { "t": 0, "value": 0 }, { "t": 1, "value": 1 } ] },
                { "path": "Orb", "property": "material._Color", "keys": [ { "t": 0, "value": [0, 0, 1, 1] }, { "t": 1, "value": [0, 0, 1, 0] } ] },
                { "path": "Orb", "property": "active", "keys": [ { "t": 0, "value": true }, { "t": 0.75, "value": false } ] },
              ] } ],
              "states": [ { "name": "pop", "clip": "pop" } ], "default": "pop" }
            """, "pop.controller.json", test.Engine);

        // Half of the 1 s clip: the values with two keys stand midway, and "ui.size" with its
        // single key is constant. "ui.alpha" changes only the alpha, so the label stays red.
        test.StepFrames(32, STEP);

        Assert.Equal(new Vector2(0, 40), rect.AnchoredPosition);
        Assert.Equal(new Color(1, 0, 0, 0.5f), label.Color);
        Assert.Equal(new Vector2(100, 20), rect.SizeDelta);
        Assert.Equal(0.5f, image.Color.R, 3);
        Assert.Equal(0.5f, mesh.SharedMaterial!.GetFloat("_DissolveRate"), 3);
        Assert.Equal(0.5f, mesh.SharedMaterial.GetColor("_Color").A, 3);
        // The renderer's material now reads 0.5 while the one assigned to it still reads 0. The
        // animator writes to a copy, so other users of the shared material do not change.
        Assert.Equal(0f, shared.GetFloat("_DissolveRate"));
        Assert.True(mesh.SceneObject.ActiveSelf);
        // 56 steps are 0.875 s, past the key at 0.75 s. A bool is not blended: it holds true until
        // the next key's time, then switches.
        test.StepFrames(24, STEP);
        Assert.False(mesh.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_missing_target_is_warned_about_once_and_found_again_when_the_hierarchy_changes()
    {
        using var test = TestHosts.Create();
        var root = test.Engine.CreateObject("Root");
        var animator = root.AddComponent<Animator>();
        animator.Controller = AnimationContent.ReadController("""
            { "clips": [ { "name": "wave", "length": 1, "wrap": "loop", "curves": [
                { "path": "Body/ArmR", "property": "position", "keys": [ { "t": 0, "value": [0, 0, 0] }, { "t": 1, "value": [64, 0, 0] } ] } ] } ],
              "states": [ { "name": "wave", "clip": "wave" } ], "default": "wave" }
            """, "wave.controller.json", test.Engine);

        // The clip moves 64 units in 1 s, so x equals the number of steps taken. Time runs on
        // without a target, which is why the arm created after 10 steps starts at 11, not 1.
        test.StepFrames(10, STEP);
        Assert.Single(test.Log.Warnings, w => w.Text.Contains("'Body/ArmR' Position has no target", StringComparison.Ordinal));

        var body = test.Engine.CreateObject("Body", root.Node);
        var arm = test.Engine.CreateObject("ArmR", body.Node);
        test.Step(STEP);
        Assert.Equal(11f, arm.Node.LocalPosition.X, 3);

        // Moved out from under the animated root, the old arm is left alone; a new one of that name takes its place.
        arm.Node.SetParent(null);
        var second = test.Engine.CreateObject("ArmR", body.Node);
        test.Step(STEP);
        Assert.Equal(11f, arm.Node.LocalPosition.X, 3);
        Assert.Equal(12f, second.Node.LocalPosition.X, 3);

        // Destroying the target must free the path as moving it away does, so that the third arm
        // is found on the next step, at 13.
        second.Destroy();
        var third = test.Engine.CreateObject("ArmR", body.Node);
        test.Step(STEP);
        Assert.Equal(13f, third.Node.LocalPosition.X, 3);
    }

    [Fact]
    public void Curves_on_one_path_however_written_follow_its_node_together_when_it_is_replaced()
    {
        using var test = TestHosts.Create();
        var root = test.Engine.CreateObject("Root");
        var body = test.Engine.CreateObject("Body", root.Node);
        var arm = test.Engine.CreateObject("ArmR", body.Node);
        var animator = root.AddComponent<Animator>();
        // "Body//ArmR/" has empty parts that are ignored, so both curves mean one node and must be
        // bound again together. If they were tracked by their raw text, one could stay on the old
        // arm.
        animator.Controller = AnimationContent.ReadController("""
            { "clips": [ { "name": "wave", "length": 1, "wrap": "loop", "curves": [
                { "path": "Body/ArmR", "property": "position", "keys": [ { "t": 0, "value": [0, 0, 0] }, { "t": 1, "value": [64, 0, 0] } ] },
                { "path": "Body//ArmR/", "property": "scale", "keys": [ { "t": 0, "value": [1, 1, 1] }, { "t": 1, "value": [65, 1, 1] } ] } ] } ],
              "states": [ { "name": "wave", "clip": "wave" } ], "default": "wave" }
            """, "wave.controller.json", test.Engine);
        test.StepFrames(10, STEP);
        Assert.Equal(10f, arm.Node.LocalPosition.X, 3);
        Assert.Equal(11f, arm.Node.LocalScale.X, 3);

        // The old arm is still below the animated root, but its path is now "ArmR". A binding that
        // only checked for being a descendant would wrongly keep it.
        arm.Node.SetParent(root.Node);
        var second = test.Engine.CreateObject("ArmR", body.Node);
        test.Step(STEP);

        // The old arm keeps its last pose; the new one gets both curves' next frame.
        Assert.Equal(10f, arm.Node.LocalPosition.X, 3);
        Assert.Equal(11f, arm.Node.LocalScale.X, 3);
        Assert.Equal(11f, second.Node.LocalPosition.X, 3);
        Assert.Equal(12f, second.Node.LocalScale.X, 3);
        // The replacement is in place before the next step, so the path is never looked up in vain
        // and nothing is warned about.
        Assert.Empty(test.Log.Warnings);
    }

    /// <summary>
    /// Creates a live animator on CONTROLLER, already in "idle" at x = 100. The list is attached
    /// before the controller is set, so it catches events from the start, and before any handler a
    /// test adds, so it records a state before that handler reacts.
    /// </summary>
    private static (Animator Animator, List<string> Ended) Animate(EngineTestHost test, string name = "Hero")
    {
        var ended = new List<string>();
        var animator = test.Engine.CreateObject(name).AddComponent<Animator>();
        animator.StateEnded += ended.Add;
        animator.Controller = AnimationContent.ReadController(CONTROLLER, "hero.controller.json", test.Engine);
        return (animator, ended);
    }
}
