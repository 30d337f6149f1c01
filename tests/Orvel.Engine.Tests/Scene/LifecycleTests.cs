/*
 * Pins down the order in which the engine calls its components, from creation through frames to
 * destruction. Recorder components write "label:event" entries into one shared journal, and the
 * tests step the host and compare that journal with the exact expected sequence. Created and
 * enabled are written while a component is being added, and the frame calls only when the host
 * steps. xUnit makes a new instance for each test, so the engine and the journal start fresh each
 * time.
 */
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Fixtures;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineTestHost _test = TestHosts.Create();
    /// <summary>
    /// One list serves all recorders of a test, which is what makes the order between components
    /// visible.
    /// </summary>
    private readonly List<string> _journal = [];

    private GameEngine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [Fact]
    public void A_component_runs_created_enabled_first_frame_then_frames_and_ends_with_quit_disabled_destroyed()
    {
        Add("a");
        _test.StepFrames(2, TestHosts.FRAME);
        Engine.Shutdown();

        Assert.Equal(
            ["a:created", "a:enabled", "a:first", "a:frame", "a:after", "a:frame", "a:after", "a:quit", "a:disabled", "a:destroyed"],
            _journal);
    }

    [Fact]
    public void Components_run_in_creation_order_each_step()
    {
        Add("a");
        Add("b");
        _test.Step(TestHosts.FRAME);

        // Each phase runs through all components before the next begins: every first, then every
        // frame, then every after.
        Assert.Equal(
            ["a:created", "a:enabled", "b:created", "b:enabled", "a:first", "b:first", "a:frame", "b:frame", "a:after", "b:after"],
            _journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next_one()
    {
        var host = Add("host");
        Recorder? added = null;
        host.DuringFrame = r =>
        {
            // The callback runs again in the second step, so ??= keeps it from adding another
            // component.
            added ??= Add("late", r.SceneObject);
        };
        _test.Step(TestHosts.FRAME);
        // A copy is needed because the journal is cleared before the second step.
        var firstFrame = _journal.ToList();
        _journal.Clear();
        _test.Step(TestHosts.FRAME);

        Assert.Contains("late:created", firstFrame);
        Assert.DoesNotContain("late:first", firstFrame);
        Assert.DoesNotContain("late:frame", firstFrame);
        // The late component's first call comes ahead of all frame calls of that step, even those
        // of the older host.
        Assert.Equal(["late:first", "host:frame", "late:frame", "host:after", "late:after"], _journal);
    }

    [Fact]
    public void An_object_deactivated_mid_frame_gets_no_more_calls_and_reactivation_does_not_repeat_its_first_frame()
    {
        var a = Add("a");
        var b = Add("b");
        // a runs before b, so b is switched off before its own turn in the same frame and loses
        // both its frame and after calls.
        a.DuringFrame = _ => b.SceneObject.SetActive(false);
        _test.Step(TestHosts.FRAME);
        // Skips the created and enabled entries of the two components, written before the step.
        Assert.Equal(["a:first", "b:first", "a:frame", "b:disabled", "a:after"], _journal.Skip(4));

        a.DuringFrame = null;
        _journal.Clear();
        b.SceneObject.SetActive(true);
        _test.Step(TestHosts.FRAME);
        // There is a second b:enabled but no second b:first, since the first call is made once in
        // a component's life.
        Assert.Equal(["b:enabled", "a:frame", "b:frame", "a:after", "b:after"], _journal);
    }

    [Fact]
    public void An_inactive_object_is_not_created_until_activated_and_children_follow_their_parent()
    {
        var parent = Engine.CreateObject("parent");
        parent.SetActive(false);
        // The child itself is never deactivated; the inactive parent alone holds back even its
        // created call.
        var child = Add("child", Engine.CreateObject("child", parent.Node));
        _test.Step(TestHosts.FRAME);
        Assert.Empty(_journal);
        Assert.False(child.SceneObject.ActiveInHierarchy);

        parent.SetActive(true);
        _test.Step(TestHosts.FRAME);
        Assert.Equal(["child:created", "child:enabled", "child:first", "child:frame", "child:after"], _journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_calls_and_its_first_frame_waits_until_it_is_enabled()
    {
        var a = Add("a");
        a.Enabled = false;
        _test.StepFrames(2, TestHosts.FRAME);
        // Enabled is cleared only after Add has returned, so the component has already been
        // created and enabled once.
        Assert.Equal(["a:created", "a:enabled", "a:disabled"], _journal);

        a.Enabled = true;
        _test.Step(TestHosts.FRAME);
        Assert.Equal(["a:enabled", "a:first", "a:frame", "a:after"], _journal.Skip(3));
    }

    [Fact]
    public void Destroying_mid_frame_disables_first_then_destroys_and_nothing_runs_after()
    {
        var a = Add("a");
        var b = Add("b");
        // The callback also runs in the second frame and destroys b again, yet the journal holds a
        // single b:destroyed.
        a.DuringFrame = _ => b.SceneObject.Destroy();
        _test.StepFrames(2, TestHosts.FRAME);

        Assert.True(b.SceneObject.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.False(SceneObject.IsAlive(b.SceneObject));
        // Skips b's created, enabled and first entries. No b:frame follows, because a destroyed it
        // before its turn.
        Assert.Equal(["b:disabled", "b:destroyed"], _journal.Where(e => e.StartsWith("b:", StringComparison.Ordinal)).Skip(3));
        Assert.Null(Engine.Find("b"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_disabling_all_before_destroying_any()
    {
        var parent = Add("p");
        var child = Add("c", Engine.CreateObject("c", parent.Node));
        _test.Step(TestHosts.FRAME);
        _journal.Clear();
        parent.SceneObject.Destroy();

        // Destroy acts at once, with no step in between, and finishes disabling the whole subtree
        // before the first destroyed call.
        Assert.Equal(["p:disabled", "c:disabled", "p:destroyed", "c:destroyed"], _journal);
        Assert.True(child.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Destroy_after_a_delay_follows_game_time()
    {
        var a = Add("a");
        a.SceneObject.Destroy(0.5f);
        // The half second has to run out after frame 14 and no later than frame 16, so these
        // counts depend on the length of TestHosts.FRAME.
        _test.StepFrames(14, TestHosts.FRAME);
        Assert.False(a.SceneObject.IsDestroyed);
        _test.StepFrames(2, TestHosts.FRAME);
        Assert.True(a.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_with_its_stack_and_the_rest_still_run()
    {
        var a = Add("a");
        Add("b");
        a.DuringFrame = _ => throw new InvalidOperationException("boom");
        _test.StepFrames(2, TestHosts.FRAME);

        Assert.Equal(2, _journal.Count(e => e == "b:frame"));
        // The throw costs a only the rest of that one callback; its own after call still comes,
        // and it is called again in the next frame.
        Assert.Equal(2, _journal.Count(e => e == "a:after"));
        var errors = _test.Log.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom", errors[0].Text);
        // The lambda that throws is written in this class, so a trace reaching back to the throw
        // contains the class name.
        Assert.Contains(nameof(LifecycleTests), errors[0].StackTrace);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_live_components_only()
    {
        Add("a");
        var b = Add("b");
        b.SceneObject.SetActive(false);
        _test.Step(TestHosts.FRAME);
        _journal.Clear();

        Engine.SetPaused(true);
        // Repeating the current state sends nothing: the journal shows one a:paused for the two
        // calls.
        Engine.SetPaused(true);
        Engine.SetPaused(false);
        Engine.SetFocused(false);
        Engine.SetFocused(true);
        Engine.Shutdown();

        // b is inactive, so it hears neither pause, focus nor quit. It was disabled when
        // deactivated, which leaves only its destroyed call at shutdown.
        Assert.Equal(["a:paused", "a:resumed", "a:unfocused", "a:focused", "a:quit", "a:disabled", "a:destroyed", "b:destroyed"], _journal);
        Assert.True(Engine.IsShutDown);
    }

    [Fact]
    public void Frame_count_time_scale_and_clocks_advance_as_told()
    {
        Engine.Time.TimeScale = 0.5f;
        _test.StepFrames(10, 0.1f);

        Assert.Equal(10, Engine.Time.FrameCount);
        // Ten steps of 0.1 s make 1 s unscaled; at half speed that is 0.5 s of game time and 0.05
        // s per frame.
        Assert.Equal(0.5, Engine.Time.GameTime, 4);
        Assert.Equal(1.0, Engine.Time.UnscaledTime, 4);
        Assert.Equal(0.05f, Engine.Time.DeltaTime, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Time.TimeScale = -1);
    }

    private Recorder Add(string label, SceneObject? on = null)
    {
        var target = on ?? Engine.CreateObject(label);
        // The label and journal must be set before AddComponent, which already triggers the
        // created and enabled entries.
        var recorder = new Recorder { label = label, Journal = _journal };
        target.AddComponent(recorder);
        return recorder;
    }
}
