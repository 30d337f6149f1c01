using System.Numerics;

namespace Orvel.Engine.Skeleton;

/// <summary>
/// The bones vertices follow: vertex i has the entries <see cref="Start"/>[i] to <see cref="Start"/>[i + 1] − 1,
/// each a bone, the vertex's place in that bone's space and the share it takes (the shares of a vertex sum to 1).
/// </summary>
public sealed record SkeletonWeights(int[] Start, int[] Bones, Vector2[] Places, float[] Shares)
{
    public static SkeletonWeights Single(int bone, ReadOnlySpan<Vector2> places)
    {
        var start = new int[places.Length + 1];
        for (var i = 0; i < start.Length; i++)
        {
            start[i] = i;
        }

        return new SkeletonWeights(start, Enumerable.Repeat(bone, places.Length).ToArray(), places.ToArray(), Enumerable.Repeat(1f, places.Length).ToArray());
    }
}
