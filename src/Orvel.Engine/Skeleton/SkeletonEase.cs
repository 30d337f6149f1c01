namespace Orvel.Engine.Skeleton;

/// <summary>The shape of the way from one key to the next: the share of the change made at a share of the time.</summary>
public readonly record struct SkeletonEase(SkeletonEaseKind Kind, float X1 = 0, float Y1 = 0, float X2 = 1, float Y2 = 1)
{
    public static SkeletonEase Linear => new(SkeletonEaseKind.Linear);

    public static SkeletonEase Step => new(SkeletonEaseKind.Step);

    /// <param name="t">The share of the time between the two keys, 0 to 1.</param>
    public float Apply(float t) => Kind switch
    {
        SkeletonEaseKind.Step => 0,
        SkeletonEaseKind.Bezier => BezierAt(t),
        _ => t,
    };

    private float BezierAt(float x)
    {
        // x(s) grows with s because both control x values lie in 0..1, so halving finds s for any x.
        float low = 0, high = 1, s = x;
        for (var i = 0; i < 24; i++)
        {
            s = (low + high) / 2;
            if (Cubic(s, X1, X2) < x)
            {
                low = s;
            }
            else
            {
                high = s;
            }
        }

        return Cubic((low + high) / 2, Y1, Y2);
    }

    private static float Cubic(float s, float p1, float p2)
    {
        var r = 1 - s;
        return (3 * r * r * s * p1) + (3 * r * s * s * p2) + (s * s * s);
    }
}
