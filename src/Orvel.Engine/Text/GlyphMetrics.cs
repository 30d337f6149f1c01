namespace Orvel.Engine.Text;

/// <summary>
/// One glyph's measures at the font's base size, in pixels: how far the pen moves, and the bitmap's left edge
/// from the pen, its top above the baseline, and its size.
/// </summary>
public readonly record struct GlyphMetrics(float Advance, float Left, float Top, float Width, float Height);
