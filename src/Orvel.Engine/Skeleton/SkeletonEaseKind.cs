namespace Orvel.Engine.Skeleton;

/// <summary>How a key's value moves towards the next key's.</summary>
public enum SkeletonEaseKind
{
    Linear,

    /// <summary>Holds the key's value until the next key.</summary>
    Step,

    /// <summary>A cubic Bézier from (0, 0) to (1, 1) through two control points.</summary>
    Bezier,
}
