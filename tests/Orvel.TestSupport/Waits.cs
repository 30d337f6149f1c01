namespace Orvel.TestSupport;

/// <summary>Bounded waits for work on other threads (sockets, downloads); frames are stepped with <see cref="EngineTestHost.WaitUntil"/>.</summary>
public static class Waits
{
    /// <exception cref="TimeoutException">The condition did not hold within the deadline.</exception>
    public static void Until(Func<bool> done, double seconds = 15, string? what = null)
    {
        if (!SpinWait.SpinUntil(done, TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException($"gave up after {seconds} s waiting for {what ?? "the condition"}");
        }
    }
}
