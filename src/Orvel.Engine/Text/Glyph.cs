using System.Numerics;

namespace Orvel.Engine.Text;

/// <summary>A glyph ready to draw: its measures at the font's base size and where it sits in the atlas.</summary>
public readonly record struct Glyph(GlyphMetrics Metrics, Vector2 UvMin, Vector2 UvMax)
{
    public bool HasPixels => Metrics.Width > 0 && Metrics.Height > 0;
}
