using Orvel.Engine.Content;

namespace Orvel.Engine.Particles;

/// <summary>A number of particles emitted at once at a time of each cycle: <c>{ "time": s, "count": range }</c>.</summary>
[AuthoredData]
public sealed class ParticleBurst
{
    [Authored] private float _time;
    [Authored] private ParticleRange _count = new(1);

    public ParticleBurst()
    {
    }

    public ParticleBurst(float time, ParticleRange count)
    {
        _time = time;
        _count = count;
    }

    /// <summary>Seconds from the start of the cycle (after the start delay).</summary>
    public float Time { get => _time; set => _time = value; }

    /// <summary>How many; a range is drawn once per firing and rounded to the nearest whole number.</summary>
    public ParticleRange Count { get => _count; set => _count = value; }
}
