/*
 * Polls a condition on the calling thread, sleeping 5 ms between looks, until it holds or the
 * deadline passes.
 */
namespace Orvel.Engine.Tests.Web;

/// <summary>Bounded waits for background work in tests.</summary>
public static class Wait
{
    public static void Until(Func<bool> done, double seconds = 15, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            // Checked after the condition, so one that already holds passes even with zero
            // seconds.
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"gave up after {seconds} s waiting for {what ?? "the condition"}");
            }

            Thread.Sleep(5);
        }
    }
}
