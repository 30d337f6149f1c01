namespace Orvel.Engine.Particles;

/// <summary>A key of a change over a particle's life, at the share <see cref="T"/> (0..1) of that life.</summary>
internal interface IParticleLifeKey
{
    float T { get; }
}
