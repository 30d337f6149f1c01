namespace Orvel.TestSupport;

/// <summary>What steady work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="round"/> <paramref name="rounds"/> times and gives the fewest bytes one round allocated on
    /// this thread. The runtime's own one-time work (call counting and tier-up, which starts whenever its delay runs
    /// out) can land in any round; code that allocates on its own does so in every round.
    /// </summary>
    public static long LeastPerRound(int rounds, Action round)
    {
        var least = long.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
