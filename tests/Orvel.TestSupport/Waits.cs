using System.Diagnostics;

namespace Orvel.TestSupport;

/// <summary>
/// Bounded waits for work on other threads (sockets, child processes, downloads): every wait ends by its deadline,
/// and between looks the thread spins and yields instead of sleeping for a set time. Frames are stepped with
/// <see cref="EngineTestHost.WaitUntil"/>.
/// </summary>
public static class Waits
{
    public const int DEFAULT_MS = 5000;

    /// <exception cref="TimeoutException">The condition did not hold within the deadline.</exception>
    public static void Until(Func<bool> done, double seconds = 15, string? what = null)
    {
        if (!SpinWait.SpinUntil(done, TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException($"gave up after {seconds} s waiting for {what ?? "the condition"}");
        }
    }

    /// <summary>Looks at <paramref name="condition"/> until it holds or the time is up; calls <paramref name="step"/>
    /// (an owner's per-frame work) before each look.</summary>
    /// <returns>True once the condition held; false when the time ran out first.</returns>
    public static bool For(Func<bool> condition, int timeoutMs = DEFAULT_MS, Action? step = null)
    {
        var watch = Stopwatch.StartNew();
        var spinner = default(SpinWait);
        while (true)
        {
            step?.Invoke();
            if (condition())
            {
                return true;
            }

            if (watch.ElapsedMilliseconds > timeoutMs)
            {
                return false;
            }

            spinner.SpinOnce();
        }
    }

    /// <inheritdoc cref="For(Func{bool}, int, Action?)"/>
    public static bool For(Func<bool> condition, TimeSpan timeout, Action? step = null) =>
        For(condition, (int)timeout.TotalMilliseconds, step);

    /// <summary><see cref="For(Func{bool}, int, Action?)"/> on a pool thread, for asynchronous tests whose thread must stay free.</summary>
    public static Task<bool> ForAsync(Func<bool> condition, int timeoutMs = DEFAULT_MS) =>
        Task.Run(() => For(condition, timeoutMs));

    /// <summary>The task's result once it has finished; its own exception if it failed.</summary>
    /// <exception cref="TimeoutException">The task did not finish within the deadline.</exception>
    public static T Result<T>(Task<T> task, double seconds = 15, string? what = null)
    {
        Finish(task, seconds, what);
#pragma warning disable RS0030 // finished above: this does not block
        return task.Result;
#pragma warning restore RS0030
    }

    /// <summary>Waits for the task to finish and throws its own exception if it failed.</summary>
    /// <exception cref="TimeoutException">The task did not finish within the deadline.</exception>
    public static void Finish(Task task, double seconds = 15, string? what = null)
    {
        if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException($"gave up after {seconds} s waiting for {what ?? "the task"} to finish");
        }

        // Finished: this returns at once, rethrowing the task's own exception rather than an aggregate.
#pragma warning disable RS0030
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
