using Orvel.Engine.Content;

namespace Orvel.Engine.Cameras;

/// <summary>
/// What one shake looks like: its envelope, how far it throws the view, how fast it trembles and for how long. A new
/// definition has usable defaults: a light bump of 0.3 s.
/// </summary>
[AuthoredData]
public sealed class ImpulseDefinition
{
    [Authored] private ImpulseShape _shape = ImpulseShape.Bump;
    [Authored] private float _amplitude = 0.25f;
    [Authored] private float _rotationAmplitude = 0.5f;
    [Authored] private float _frequency = 12f;
    [Authored] private float _duration = 0.3f;
    [Authored] private float _radius;
    [Authored] private int _seed = 1;

    public ImpulseShape Shape { get => _shape; set => _shape = value; }

    /// <summary>Largest displacement of the view at strength 1, in world units.</summary>
    public float Amplitude { get => _amplitude; set => _amplitude = NonNegative(value); }

    /// <summary>Largest turn of the view at strength 1, in degrees.</summary>
    public float RotationAmplitude { get => _rotationAmplitude; set => _rotationAmplitude = NonNegative(value); }

    /// <summary>Trembles per second.</summary>
    public float Frequency { get => _frequency; set => _frequency = NonNegative(value); }

    /// <summary>The shake's length in seconds, unless a listener reacts for a length of its own.</summary>
    public float Duration { get => _duration; set => _duration = NonNegative(value); }

    /// <summary>0: every listener feels the full strength; otherwise the strength falls to nothing at this distance from the emitting point.</summary>
    public float Radius { get => _radius; set => _radius = NonNegative(value); }

    /// <summary>Picks the noise, so the same definition shakes the same way every time.</summary>
    public int Seed { get => _seed; set => _seed = value; }

    /// <summary>The envelope at the fraction <paramref name="u"/> (0–1) of the shake.</summary>
    internal float Envelope(float u) => _shape switch
    {
        ImpulseShape.Bump => MathF.Sin(MathF.PI * u),
        ImpulseShape.Recoil => (1f - u) * (1f - u),
        ImpulseShape.Explosion => (1f - u) * (1f - u) * (1f - u),
        ImpulseShape.Rumble => Math.Min(1f, Math.Min(u / 0.1f, (1f - u) / 0.2f)),
        _ => 0f,
    };

    internal float NoiseFrequency => _shape == ImpulseShape.Explosion ? _frequency * 2f : _frequency;

    private static float NonNegative(float value) => float.IsFinite(value) ? Math.Max(0f, value) : 0f;
}
