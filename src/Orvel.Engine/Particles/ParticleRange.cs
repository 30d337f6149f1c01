namespace Orvel.Engine.Particles;

/// <summary>A number authored as a constant or as <c>{ "min": a, "max": b }</c>, drawn uniformly per particle.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public ParticleRange(float constant)
        : this(constant, constant)
    {
    }

    public bool IsConstant => Min == Max;

    /// <summary>The value at <paramref name="t"/> in 0..1 between the ends.</summary>
    public float At(float t) => Min + ((Max - Min) * t);

    public static implicit operator ParticleRange(float constant) => new(constant);
}
