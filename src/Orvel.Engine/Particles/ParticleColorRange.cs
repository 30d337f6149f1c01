using Orvel.Engine.Core;

namespace Orvel.Engine.Particles;

/// <summary>A colour authored as one colour or as <c>{ "min": colour, "max": colour }</c>, blended at random per particle.</summary>
public readonly record struct ParticleColorRange(Color Min, Color Max)
{
    public ParticleColorRange(Color constant)
        : this(constant, constant)
    {
    }

    public Color At(float t) => Color.Lerp(Min, Max, t);

    public static implicit operator ParticleColorRange(Color constant) => new(constant);
}
