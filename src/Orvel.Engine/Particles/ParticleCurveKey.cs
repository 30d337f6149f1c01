using Orvel.Engine.Content;

namespace Orvel.Engine.Particles;

/// <summary>One key of a number curve over a particle's life: <c>{ "t": 0..1, "value": number }</c>.</summary>
[AuthoredData]
public sealed class ParticleCurveKey
{
    [Authored] private float _t;
    [Authored] private float _value = 1;

    public ParticleCurveKey()
    {
    }

    public ParticleCurveKey(float t, float value)
    {
        _t = t;
        _value = value;
    }

    public float T => _t;

    public float Value => _value;
}
