namespace Orvel.Engine.Animation;

/// <summary>How the segment that starts at a key reaches the next key.</summary>
public enum KeyInterpolation
{
    /// <summary>Holds the key's value until the next key.</summary>
    Constant,

    /// <summary>A straight line to the next key's value (a slerp for rotations).</summary>
    Linear,

    /// <summary>A Hermite curve through both values with the keys' tangents (for rotations, an eased slerp).</summary>
    Cubic,
}
