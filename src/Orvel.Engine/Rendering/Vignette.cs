using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.Rendering;

/// <summary>Darkens the edges of the view around a centre.</summary>
public sealed class Vignette() : EffectSettings(NAME)
{
    public const string NAME = "Vignette";

    /// <summary>Centre of the bright part in viewport coordinates.</summary>
    public Vector2 Center { get; set; } = new(0.5f, 0.5f);

    /// <summary>0 (none) to 1 (strong).</summary>
    public float Intensity { get; set; }

    public float Smoothness { get; set; } = 0.2f;

    public Color Color { get; set; } = Color.Black;
}
