/*
 * Schedules a counting component's method by name and checks how often it has run after a known
 * number of hand-stepped frames. The constructor gives each test its own engine and counter, and
 * Ticks is the only trace a call leaves. Frames are 0.1 long, so frame counts turn straight into
 * seconds.
 */
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Fixtures;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Tasks;

public sealed class TimedCallTests : IDisposable
{
    private readonly EngineTestHost _test = new();
    private readonly Counter _counter;

    public TimedCallTests() => _counter = _test.Engine.CreateObject("counter").AddComponent<Counter>();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void A_call_later_runs_once_after_its_delay()
    {
        _counter.CallLater(nameof(Counter.Tick), 0.5f);
        _test.StepFrames(5, 0.1f);
        Assert.Equal(1, _counter.Ticks);
        Assert.False(_counter.IsCallPending());
        _test.StepFrames(10, 0.1f);
        Assert.Equal(1, _counter.Ticks);
    }

    [Fact]
    public void A_repeating_call_runs_every_period_after_its_delay_until_cancelled()
    {
        _counter.CallRepeating(nameof(Counter.Tick), 0.2f, 0.3f);
        _test.StepFrames(10, 0.1f);
        // Calls are due at about 0.2, 0.5 and 0.8; the next, at 1.1, lies beyond the ten frames.
        Assert.Equal(3, _counter.Ticks);

        _counter.CancelCalls(nameof(Counter.Tick));
        _test.StepFrames(10, 0.1f);
        Assert.Equal(3, _counter.Ticks);
    }

    [Fact]
    public void Timed_calls_follow_the_time_scale()
    {
        _test.Engine.Time.TimeScale = 0.5f;
        _counter.CallLater(nameof(Counter.Tick), 1f);
        // At half scale 19 frames make 0.95 of game time, just short of the delay, and two more
        // make 1.05.
        _test.StepFrames(19, 0.1f);
        Assert.Equal(0, _counter.Ticks);
        _test.StepFrames(2, 0.1f);
        Assert.Equal(1, _counter.Ticks);
    }

    [Fact]
    public void A_destroyed_component_gets_no_calls_and_an_unknown_method_is_refused()
    {
        _counter.CallRepeating(nameof(Counter.Tick), 0f, 0.1f);
        _counter.Destroy();
        _test.StepFrames(5, 0.1f);
        // Zero also shows that a call with no delay does not run inside CallRepeating itself.
        Assert.Equal(0, _counter.Ticks);
        // No frame is stepped here, so the name must be looked up when the call is scheduled.
        Assert.Throws<MissingMethodException>(() => _test.Engine.CreateObject("x").AddComponent<Counter>().CallLater("NoSuchMethod", 1));
    }

    private sealed class Counter : Component
    {
        public int Ticks { get; private set; }

        public void Tick() => Ticks++;
    }
}
