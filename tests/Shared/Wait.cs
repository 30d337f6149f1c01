using System.Diagnostics;

namespace Orvel.Tests.Shared;

/// <summary>Bounded waits on a condition: every wait of a suite ends by its deadline, and between looks the thread
/// spins and yields (backing off to short sleeps) instead of sleeping for a set time.</summary>
internal static class Wait
{
    public const int DEFAULT_MS = 5000;

    /// <summary>Looks at <paramref name="condition"/> until it holds or the time is up; calls <paramref name="step"/>
    /// (an owner's per-frame work) before each look.</summary>
    /// <returns>True once the condition held; false when the time ran out first.</returns>
    public static bool Until(Func<bool> condition, int timeoutMs = DEFAULT_MS, Action? step = null)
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

    /// <inheritdoc cref="Until(Func{bool}, int, Action?)"/>
    public static bool Until(Func<bool> condition, TimeSpan timeout, Action? step = null) =>
        Until(condition, (int)timeout.TotalMilliseconds, step);

    /// <summary><see cref="Until(Func{bool}, int, Action?)"/> on a pool thread, for asynchronous tests whose thread must stay free.</summary>
    public static Task<bool> UntilAsync(Func<bool> condition, int timeoutMs = DEFAULT_MS) =>
        Task.Run(() => Until(condition, timeoutMs));
}
