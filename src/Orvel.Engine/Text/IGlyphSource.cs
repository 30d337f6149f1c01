namespace Orvel.Engine.Text;

/// <summary>Where a font's glyphs come from: a font file rasterised by the window, or a stand-in for headless runs.</summary>
public interface IGlyphSource
{
    string Name { get; }

    /// <summary>The pixel size glyphs are rasterised at; layouts scale from it.</summary>
    float BaseSize { get; }

    FontMetrics Metrics { get; }

    /// <summary>The glyph of a code point, or null when the source cannot draw it.</summary>
    GlyphImage? Rasterize(int codepoint);
}
