namespace Orvel.Engine.Text;

/// <summary>
/// A stand-in font with fixed measures, for headless runs and tests: narrow characters are half an em wide, wide
/// (CJK) characters a whole em, and every glyph is a filled box.
/// </summary>
public sealed class BlockGlyphSource : IGlyphSource
{
    private const float SIZE = 32;

    public string Name => "Block";

    public float BaseSize => SIZE;

    public FontMetrics Metrics { get; } = new(SIZE * 0.8f, SIZE * 0.2f, SIZE * 1.2f);

    public GlyphImage? Rasterize(int codepoint)
    {
        if (char.IsControl((char)Math.Min(codepoint, 0xFFFF)) && codepoint < 0x10000)
        {
            return null;
        }

        var wide = TextClass.IsWide(codepoint);
        var advance = wide ? SIZE : SIZE / 2;
        if (TextClass.IsWhitespace(codepoint))
        {
            return new GlyphImage(new GlyphMetrics(advance, 0, 0, 0, 0), 0, 0, []);
        }

        var width = (int)(advance - 4);
        var height = (int)(SIZE * 0.7f);
        var coverage = new byte[width * height];
        Array.Fill(coverage, (byte)255);
        return new GlyphImage(new GlyphMetrics(advance, 2, height, width, height), width, height, coverage);
    }
}
