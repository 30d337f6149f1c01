/*
 * Checks how work handed to the engine's MainThread context by Post and Send reaches the thread
 * that steps the frames. Each test queues callbacks, steps the engine from its own thread, and
 * then looks at what ran, where and in which order. Because the test's thread is the main thread
 * here, a Send has to come from a task: it blocks its caller until a frame has run the callback.
 */
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Fixtures;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Core;

public sealed class MainThreadContextTests : IDisposable
{
    private readonly EngineTestHost _test = TestHosts.Create();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Posts_from_other_threads_run_on_the_main_thread_in_posting_order_before_the_frame_calls()
    {
        var context = _test.Engine.MainThread;
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Value, int Thread)>();
        var order = new List<string>();
        var probe = _test.Engine.CreateObject("probe").AddComponent<FrameProbe>();
        probe.OnFrameCall = () => order.Add("frame");
        // This step gets the probe's first frame call out of the way, so that after the Clear only
        // the step under test adds to order.
        _test.Step(TestHosts.FRAME);
        order.Clear();

        var writers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // Value / 1000 gives the writer back and the remainder its post number: 2249 is
                // post 249 of writer 2. Order is checked per writer, as the threads interleave
                // freely.
                var value = (w * 1000) + i;
                context.Post(_ => ran.Add((value, Environment.CurrentManagedThreadId)), null);
            }
        })).ToArray();
        Array.ForEach(writers, t => t.Start());
        Assert.All(writers, t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        context.Post(_ => order.Add("post"), null);
        // Nothing may run while posting. The list has no lock and relies on its callbacks running
        // on one thread, during the step.
        Assert.Empty(ran);
        _test.Step(TestHosts.FRAME);

        Assert.Equal(1000, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        foreach (var writer in ran.GroupBy(r => r.Value / 1000))
        {
            Assert.Equal(writer.Select(r => r.Value).Order(), writer.Select(r => r.Value));
        }

        Assert.Equal(["post", "frame"], order);
    }

    [Fact]
    public void A_post_made_while_running_posts_waits_for_the_next_frame_and_a_failing_one_is_logged()
    {
        var context = _test.Engine.MainThread;
        var runs = 0;
        // Posted first on purpose: its exception must not keep the callback behind it from running
        // in the same frame.
        context.Post(_ => throw new InvalidOperationException("bad post"), null);
        context.Post(_ => context.Post(_ => runs++, null), null);
        _test.Step(TestHosts.FRAME);
        Assert.Equal(0, runs);
        _test.Step(TestHosts.FRAME);
        Assert.Equal(1, runs);
        Assert.Contains(_test.Log.Errors, e => e.Text.Contains("bad post", StringComparison.Ordinal));
    }

    [Fact]
    public void A_send_from_another_thread_returns_after_the_next_frame_ran_it_and_fails_once_the_engine_shut_down()
    {
        var context = _test.Engine.MainThread;
        var ranOn = -1;
        var sent = Task.Run(() => context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        _test.WaitUntil(() => sent.IsCompleted, "the send to return");
        // IsCompleted is also true for a failed task, so the status is checked separately.
        Assert.Equal(TaskStatus.RanToCompletion, sent.Status);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);

        // The task may reach Send before or after Shutdown; in both cases it must fail and its
        // callback must not run, which would leave -2 in ranOn.
        var late = Task.Run(() => context.Send(_ => ranOn = -2, null));
        _test.Engine.Shutdown();
        var failure = Assert.ThrowsAny<Exception>(() => late.Wait(TimeSpan.FromSeconds(10)));
        // Wait wraps the task's exception in an AggregateException, so the message to check is on
        // the inner one.
        Assert.Contains("shut down", (failure.InnerException ?? failure).Message, StringComparison.Ordinal);
        Assert.NotEqual(-2, ranOn);
    }

    private sealed class FrameProbe : Component
    {
        public Action? OnFrameCall { get; set; }

        protected override void OnFrame() => OnFrameCall?.Invoke();
    }
}
