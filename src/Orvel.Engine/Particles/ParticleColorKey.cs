using Orvel.Engine.Content;
using Orvel.Engine.Core;

namespace Orvel.Engine.Particles;

/// <summary>One key of a colour gradient over a particle's life: <c>{ "t": 0..1, "color": colour }</c>.</summary>
[AuthoredData]
public sealed class ParticleColorKey
{
    [Authored] private float _t;
    [Authored] private Color _color = Color.White;

    public ParticleColorKey()
    {
    }

    public ParticleColorKey(float t, Color color)
    {
        _t = t;
        _color = color;
    }

    public float T => _t;

    public Color Color => _color;
}
