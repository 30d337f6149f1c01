namespace Orvel.Engine.Text;

/// <summary>
/// Glyphs from the first of several sources that has them (a Latin font, then a CJK one), measured and scaled to
/// the first source's size.
/// </summary>
public sealed class FallbackGlyphSource : IGlyphSource
{
    private readonly IGlyphSource[] _sources;

    public FallbackGlyphSource(params IGlyphSource[] sources)
    {
        if (sources.Length == 0)
        {
            throw new ArgumentException("at least one glyph source is needed", nameof(sources));
        }

        _sources = sources;
    }

    public string Name => string.Join(" + ", _sources.Select(s => s.Name));

    public float BaseSize => _sources[0].BaseSize;

    public FontMetrics Metrics => _sources[0].Metrics;

    public GlyphImage? Rasterize(int codepoint)
    {
        foreach (var source in _sources)
        {
            var image = source.Rasterize(codepoint);
            if (image is null)
            {
                continue;
            }

            if (source.BaseSize == BaseSize)
            {
                return image;
            }

            // A fallback rasterised at another size keeps its bitmap; only its measures are scaled.
            var scale = BaseSize / source.BaseSize;
            var m = image.Metrics;
            return image with { Metrics = new GlyphMetrics(m.Advance * scale, m.Left * scale, m.Top * scale, m.Width * scale, m.Height * scale) };
        }

        return null;
    }
}
