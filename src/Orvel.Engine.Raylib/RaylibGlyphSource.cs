using System.Runtime.InteropServices;
using Orvel.Engine.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

/// <summary>Rasterises glyphs of a TrueType or OpenType font file with raylib's font loader, one code point at a time.</summary>
/// <remarks>Needs no window: it works on the font file's bytes only.</remarks>
internal sealed unsafe class RaylibGlyphSource : IGlyphSource, IDisposable
{
    private readonly byte* _data;
    private readonly int _length;

    public RaylibGlyphSource(string file, int baseSize)
    {
        var bytes = File.ReadAllBytes(file);
        _length = bytes.Length;
        _data = (byte*)NativeMemory.Alloc((nuint)_length);
        bytes.CopyTo(new Span<byte>(_data, _length));
        Name = Path.GetFileNameWithoutExtension(file);
        BaseSize = baseSize;

        // The bottom of a capital H sits on the baseline: that gives the ascent raylib's loader lays glyphs out from.
        // raylib's loader scales the font so ascent minus descent is the pixel size, and measures glyph tops from
        // the ascent: the font's own vertical metrics give where the baseline lies.
        var (ascender, descender) = VerticalMetrics(bytes);
        Ascent = ascender - descender > 0 ? baseSize * ascender / (float)(ascender - descender) : baseSize * 0.8f;
        Metrics = new FontMetrics(Ascent, baseSize - Ascent, baseSize * 1.2f);
    }

    public string Name { get; }

    public float BaseSize { get; }

    public FontMetrics Metrics { get; }

    private float Ascent { get; }

    public GlyphImage? Rasterize(int codepoint)
    {
        var cp = codepoint;
        var glyphs = RL.LoadFontData(_data, _length, (int)BaseSize, &cp, 1, FontType.Default);
        if (glyphs is null)
        {
            return null;
        }

        try
        {
            var glyph = glyphs[0];
            var image = glyph.Image;
            var width = image.Width;
            var height = image.Height;
            var coverage = new byte[Math.Max(0, width * height)];
            if (image.Data is not null && coverage.Length > 0)
            {
                new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
            }

            if (TextClass.IsWhitespace(codepoint))
            {
                return new GlyphImage(new GlyphMetrics(glyph.AdvanceX, 0, 0, 0, 0), 0, 0, []);
            }

            if (glyph.AdvanceX == 0 && width == 0)
            {
                // The font has no such glyph: let a fallback font draw it.
                return null;
            }

            return new GlyphImage(new GlyphMetrics(glyph.AdvanceX, glyph.OffsetX, Ascent - glyph.OffsetY, width, height), width, height, coverage);
        }
        finally
        {
            RL.UnloadFontData(glyphs, 1);
        }
    }

    public void Dispose() => NativeMemory.Free(_data);

    /// <summary>Ascender and descender (font units) from the font's horizontal header table; zeros when unreadable.</summary>
    internal static (int Ascender, int Descender) VerticalMetrics(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return (0, 0);
        }

        var tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tables; i++)
        {
            var entry = 12 + (i * 16);
            if (entry + 16 > font.Length)
            {
                break;
            }

            if (font.Slice(entry, 4).SequenceEqual("hhea"u8))
            {
                var offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font[(entry + 8)..]);
                if (offset + 8 > font.Length)
                {
                    break;
                }

                return (System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(font[(offset + 4)..]), System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(font[(offset + 6)..]));
            }
        }

        return (0, 0);
    }
}
