namespace Orvel.Engine.Text;

/// <summary>A rasterised glyph: its measures and its coverage bitmap (one byte per pixel, rows from the top).</summary>
public sealed record GlyphImage(GlyphMetrics Metrics, int Width, int Height, byte[] Coverage);
