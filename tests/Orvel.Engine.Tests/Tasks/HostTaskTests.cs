/*
 * Runs iterators as engine tasks and checks when they advance, what they can wait for and how they
 * end. Each test starts tasks through Engine.Tasks or a component, steps the test host by hand and
 * looks at the task handles or at _steps. The helper iterators append to _steps as they run, so
 * its order is the order in which the steps ran. xUnit makes a new instance for each test, so the
 * list and the host start fresh.
 */
using System.Collections;
using Orvel.Engine.Tasks;
using Orvel.Engine.Tests.Fixtures;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Tasks;

public sealed class HostTaskTests : IDisposable
{
    private readonly EngineTestHost _test = TestHosts.Create();
    private readonly List<string> _steps = [];

    private GameEngine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [Fact]
    public void The_first_step_runs_at_start_and_each_next_frame_wait_costs_one_frame()
    {
        Engine.Tasks.Start(Frames(3));
        Assert.Equal(["0"], _steps);
        _test.Step(TestHosts.FRAME);
        Assert.Equal(["0", "1"], _steps);
        // The first of these frames adds "2" and the second "end"; the other three show that a
        // finished task writes nothing more.
        _test.StepFrames(5, TestHosts.FRAME);
        Assert.Equal(["0", "1", "2", "end"], _steps);
    }

    [Fact]
    public void Waiting_seconds_follows_game_time_and_real_seconds_ignore_the_time_scale()
    {
        Engine.Time.TimeScale = 0.5f;
        var game = Engine.Tasks.Start(Wait(new WaitSeconds(1)));
        var real = Engine.Tasks.Start(Wait(new WaitRealSeconds(1)));
        // Ten frames of 0.1 are one real second but only 0.5 of game time at half scale. Eleven
        // more bring game time to about 1.05, just past the wait.
        _test.StepFrames(10, 0.1f);
        Assert.False(real.IsRunning);
        Assert.True(game.IsRunning);
        _test.StepFrames(11, 0.1f);
        Assert.False(game.IsRunning);
    }

    public static TheoryData<string> Waitables => ["operation", "task", "condition", "host task"];

    [Theory]
    [MemberData(nameof(Waitables))]
    public void A_task_waits_until_what_it_yielded_is_done(string kind)
    {
        var operation = new FakeOperation();
        var source = new TaskCompletionSource();
        var gate = false;
        // This is what the "host task" case waits for. It starts before the waiting task and ends
        // once the gate opens.
        var other = Engine.Tasks.Start(WaitUntilFlag(() => gate));
        object waitable = kind switch
        {
            "operation" => operation,
            "task" => source.Task,
            "condition" => new WaitUntil(() => gate),
            _ => other,
        };
        var task = Engine.Tasks.Start(Wait(waitable));
        _test.StepFrames(3, TestHosts.FRAME);
        Assert.True(task.IsRunning);

        // Everything is completed together, but the task under test holds just the one waitable
        // picked above. In the "host task" case the other task has to notice the gate and end
        // first, so two frames are stepped.
        operation.IsDone = true;
        source.SetResult();
        gate = true;
        _test.StepFrames(2, TestHosts.FRAME);
        Assert.False(task.IsRunning);
        Assert.Equal("end", _steps[^1]);
    }

    [Fact]
    public void A_nested_iterator_runs_to_its_end_before_the_outer_task_goes_on()
    {
        Engine.Tasks.Start(Outer());
        _test.StepFrames(4, TestHosts.FRAME);
        Assert.Equal(["outer", "0", "1", "end", "outer end"], _steps);

        IEnumerator Outer()
        {
            _steps.Add("outer");
            yield return Frames(2);
            _steps.Add("outer end");
        }
    }

    [Fact]
    public void Cancelling_an_owner_ends_all_its_tasks_for_good_and_leaves_others_running()
    {
        var owner = new object();
        var mine = Engine.Tasks.Start(Frames(100), owner);
        var nested = Engine.Tasks.Start(Nest(Frames(100)), owner);
        var theirs = Engine.Tasks.Start(Frames(100), new object());
        _test.Step(TestHosts.FRAME);
        Engine.Tasks.StopAll(owner);
        var before = _steps.Count;
        _test.StepFrames(3, TestHosts.FRAME);

        Assert.False(mine.IsRunning);
        Assert.True(mine.WasCancelled);
        Assert.False(nested.IsRunning);
        Assert.True(theirs.IsRunning);
        // The other owner's task adds one entry per frame, so exactly three more entries show that
        // neither cancelled task took another step.
        Assert.Equal(before + 3, _steps.Count);
    }

    [Fact]
    public void Cancelling_a_task_runs_the_finally_blocks_of_its_nested_steps()
    {
        var owner = new object();
        // Starting the task runs it into both try blocks and up to the first wait inside Frames,
        // so each finally is pending when the owner is stopped.
        Engine.Tasks.Start(Holding("outer", Holding("inner", Frames(100))), owner);
        _test.Step(TestHosts.FRAME);
        Engine.Tasks.StopAll(owner);

        // The inner block must be released first, the order in which nested try blocks unwind.
        Assert.Equal(["released inner", "released outer"], _steps.Where(s => s.StartsWith("released", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_ends_while_the_others_go_on()
    {
        var bad = Engine.Tasks.Start(Failing());
        var good = Engine.Tasks.Start(Frames(3));
        _test.StepFrames(5, TestHosts.FRAME);

        Assert.False(bad.IsRunning);
        Assert.False(good.IsRunning);
        Assert.Contains("end", _steps);
        Assert.Contains(_test.Log.Errors, e => e.Text.Contains("broken step", StringComparison.Ordinal));

        static IEnumerator Failing()
        {
            // Waiting one frame moves the throw out of Start and into a later step, so it is the
            // frame loop that has to catch and log it.
            yield return null;
            throw new InvalidOperationException("broken step");
        }
    }

    [Fact]
    public void Tasks_of_a_component_end_when_its_object_is_deactivated_or_destroyed()
    {
        var sceneObject = Engine.CreateObject("owner");
        var component = sceneObject.AddComponent<Recorder>();
        var first = component.StartTask(Frames(100));
        sceneObject.SetActive(false);
        // No frame is stepped in between, so deactivating must end the task at once and not at the
        // next step.
        Assert.False(first.IsRunning);

        sceneObject.SetActive(true);
        // A second task is needed because the first has already ended; destroying the object must
        // have a running one to stop.
        var second = component.StartTask(Frames(100));
        sceneObject.Destroy();
        Assert.False(second.IsRunning);
    }

    /// <summary>
    /// Writes each index and then waits a frame, so Frames(n) writes "end" on the nth step after
    /// its start; Frames(0) would write it at once.
    /// </summary>
    private IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _steps.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return null;
        }

        _steps.Add("end");
    }

    /// <summary>
    /// C# runs the finally of a suspended iterator when it is disposed, so the entry appears on
    /// cancelling as well as on a normal end.
    /// </summary>
    private IEnumerator Holding(string name, IEnumerator inner)
    {
        try
        {
            yield return inner;
        }
        finally
        {
            _steps.Add("released " + name);
        }
    }

    private IEnumerator Wait(object waitable)
    {
        yield return waitable;
        _steps.Add("end");
    }

    /// <summary>
    /// The flag is read before the first wait, so a flag that is already true ends the iterator
    /// without costing a frame.
    /// </summary>
    private static IEnumerator WaitUntilFlag(Func<bool> flag)
    {
        while (!flag())
        {
            yield return null;
        }
    }

    private static IEnumerator Nest(IEnumerator inner)
    {
        yield return inner;
    }

    private sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }
}
