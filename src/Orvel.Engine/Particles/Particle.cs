using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.Particles;

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    public float Lifetime;
    public float StartSize;

    /// <summary>Degrees about the view axis (or the vertical for horizontal billboards).</summary>
    public float Rotation;

    public Color StartColor;

    /// <summary>The start size times the size-over-lifetime curve at the particle's age.</summary>
    public float Size;

    /// <summary>The start colour times the colour-over-lifetime gradient at the particle's age.</summary>
    public Color Color;

    /// <summary>The share of its life spent, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Min(Age / Lifetime, 1f) : 1f;
}
