using Orvel.Engine.Content;

namespace Orvel.Engine.Particles;

/// <summary>How many particles a system emits: a steady rate and bursts at times of each cycle.</summary>
[AuthoredData]
public sealed class ParticleEmission
{
    [Authored] private float _rateOverTime = 10;
    [Authored] private List<ParticleBurst> _bursts = [];

    /// <summary>Particles per second.</summary>
    public float RateOverTime { get => _rateOverTime; set => _rateOverTime = Math.Max(0, value); }

    public List<ParticleBurst> Bursts => _bursts;
}
