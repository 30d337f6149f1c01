namespace Orvel.Engine.Skeleton;

internal static class SkeletonKeys
{
    /// <summary>The last key at or before <paramref name="time"/>, or -1 when every key comes later.</summary>
    public static int Before(float[] times, float time)
    {
        int low = 0, high = times.Length - 1, found = -1;
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            if (times[middle] <= time)
            {
                found = middle;
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }

        return found;
    }
}
