using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Rendering;

/// <summary>A light shining along its node's forward axis (directional, spot) or from its position (point, spot).</summary>
public sealed class Light : Component
{
    [Authored] private LightType _type = LightType.Directional;
    [Authored] private Color _color = Color.White;
    [Authored] private float _intensity = 1f;
    [Authored] private float _range = 10f;
    [Authored] private float _spotAngle = 30f;

    public LightType Type { get => _type; set => _type = value; }

    public Color Color { get => _color; set => _color = value; }

    public float Intensity { get => _intensity; set => _intensity = value; }

    /// <summary>How far point and spot lights reach, in world units.</summary>
    public float Range { get => _range; set => _range = value; }

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get => _spotAngle; set => _spotAngle = value; }

    public LightBakingOutput BakingOutput { get; set; } = new(-1, -1, 4, 0, false);

    protected override void OnEnabled() => Engine.Rendering().Add(this);

    protected override void OnDisabled() => Engine.Rendering().Remove(this);
}
