using System.Diagnostics;

namespace Orvel.Transport.Tests.Support;

/// <summary>Bounded waits: every wait of the suite ends by its deadline.</summary>
internal static class Wait
{
    public const int DEFAULT_MS = 5000;

    /// <summary>Polls <paramref name="condition"/> until it holds or the time is up; calls <paramref name="step"/>
    /// (an owner's per-frame work) before each look.</summary>
    public static bool Until(Func<bool> condition, int timeoutMs = DEFAULT_MS, Action? step = null, int pollMs = 1)
    {
        var watch = Stopwatch.StartNew();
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

            Thread.Sleep(pollMs);
        }
    }
}
