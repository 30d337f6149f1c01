namespace Orvel.Engine.Particles;

public enum ParticleBlend
{
    /// <summary>Covers what is behind by the particle's alpha.</summary>
    Alpha,

    /// <summary>Adds its colour (times its alpha) to what is behind: glows, sparks, fire.</summary>
    Additive,
}
