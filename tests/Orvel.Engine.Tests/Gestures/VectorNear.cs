/*
 * Lets Assert.Equal accept computed vectors that differ from the expected ones by rounding. Each
 * coordinate may be off by up to and including the tolerance, and a NaN coordinate equals nothing.
 */
using System.Numerics;

namespace Orvel.Engine.Tests.Gestures;

/// <summary>Compares vectors coordinate by coordinate within a tolerance.</summary>
internal sealed class VectorNear(float tolerance) : IEqualityComparer<Vector2>, IEqualityComparer<Vector3>
{
    public bool Equals(Vector2 x, Vector2 y) => MathF.Abs(x.X - y.X) <= tolerance && MathF.Abs(x.Y - y.Y) <= tolerance;

    public bool Equals(Vector3 x, Vector3 y) => MathF.Abs(x.X - y.X) <= tolerance && MathF.Abs(x.Y - y.Y) <= tolerance && MathF.Abs(x.Z - y.Z) <= tolerance;

    /// <summary>
    /// Two vectors that count as equal must share a hash code, and with a tolerance only a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector2 obj) => 0;

    public int GetHashCode(Vector3 obj) => 0;
}
