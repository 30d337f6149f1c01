using System.Numerics;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Text;

/// <summary>
/// A font: glyphs from a source, packed into one atlas texture as characters are first asked for. Bold glyphs
/// are the regular ones thickened, packed beside them.
/// </summary>
/// <remarks>
/// The atlas grows (up to <see cref="MAX_ATLAS"/> pixels a side) when it fills; then glyph texture coordinates change,
/// and <see cref="AtlasRebuilt"/> tells texts to lay themselves out again. Main thread only.
/// </remarks>
public sealed class Font
{
    public const int MAX_ATLAS = 4096;
    private const int PADDING = 1;
    private const int WHITE = 4;

    private readonly Dictionary<int, (GlyphMetrics Metrics, int X, int Y, int W, int H)> _glyphs = [];
    private readonly HashSet<int> _missing = [];
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    public Font(IGlyphSource source, int atlasSize = 512)
    {
        ArgumentNullException.ThrowIfNull(source);
        Source = source;
        Atlas = new Texture2D(atlasSize, atlasSize) { Name = $"{source.Name} atlas" };
        Clear();
    }

    public IGlyphSource Source { get; }

    public string Name => Source.Name;

    public float BaseSize => Source.BaseSize;

    public FontMetrics Metrics => Source.Metrics;

    /// <summary>White coverage (RGB white, alpha = coverage); its version changes when glyphs are added.</summary>
    public Texture2D Atlas { get; }

    /// <summary>Raised when glyph texture coordinates changed, so texts already laid out must lay out again.</summary>
    public event Action<Font>? AtlasRebuilt;

    /// <summary>Texture coordinates of a fully covered spot, for underlines and solid boxes.</summary>
    public Vector2 SolidUv => new(WHITE / 2f / Atlas.Width, 1 - (WHITE / 2f / Atlas.Height));

    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph of a code point, rasterising and packing it on first use.</summary>
    /// <returns>False when the source has no glyph for it.</returns>
    public bool TryGetGlyph(int codepoint, bool bold, out Glyph glyph)
    {
        var key = (codepoint << 1) | (bold ? 1 : 0);
        if (!_glyphs.TryGetValue(key, out var entry))
        {
            if (_missing.Contains(key) || !TryAdd(codepoint, bold, key, out entry))
            {
                glyph = default;
                return false;
            }
        }

        var (w, h) = ((float)Atlas.Width, (float)Atlas.Height);
        glyph = new Glyph(entry.Metrics, new Vector2(entry.X / w, 1 - ((entry.Y + entry.H) / h)), new Vector2((entry.X + entry.W) / w, 1 - (entry.Y / h)));
        return true;
    }

    private bool TryAdd(int codepoint, bool bold, int key, out (GlyphMetrics Metrics, int X, int Y, int W, int H) entry)
    {
        var image = Source.Rasterize(codepoint);
        if (image is null)
        {
            _missing.Add(key);
            entry = default;
            return false;
        }

        if (bold)
        {
            image = Thicken(image, Math.Max(1, (int)MathF.Round(BaseSize / 20)));
        }

        if (!TryPlace(image.Width, image.Height, out var x, out var y))
        {
            Grow();
            if (!TryPlace(image.Width, image.Height, out x, out y))
            {
                entry = default;
                return false;
            }
        }

        Blit(image, x, y);
        entry = (image.Metrics, x, y, image.Width, image.Height);
        _glyphs[key] = entry;
        return true;
    }

    private bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width == 0 || height == 0)
        {
            return true;
        }

        if (width + PADDING > Atlas.Width)
        {
            return false;
        }

        if (_shelfX + width + PADDING > Atlas.Width)
        {
            _shelfY += _shelfHeight + PADDING;
            _shelfX = 0;
            _shelfHeight = 0;
        }

        if (_shelfY + height + PADDING > Atlas.Height)
        {
            return false;
        }

        x = _shelfX;
        y = _shelfY;
        _shelfX += width + PADDING;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    private void Grow()
    {
        if (Atlas.Width >= MAX_ATLAS)
        {
            // Full at the largest size: start afresh; texts ask again for what they show.
            Clear();
        }
        else
        {
            var old = Atlas.Pixels;
            var (oldWidth, oldHeight) = (Atlas.Width, Atlas.Height);
            Atlas.Reinitialize(oldWidth * 2, oldHeight * 2);
            for (var row = 0; row < oldHeight; row++)
            {
                Array.Copy(old, row * oldWidth * 4, Atlas.Pixels, row * Atlas.Width * 4, oldWidth * 4);
            }

            // Rows below the old height are new: the last shelf may go on to use them.
        }

        Atlas.Apply();
        AtlasRebuilt?.Invoke(this);
    }

    private void Clear()
    {
        _glyphs.Clear();
        _missing.Clear();
        Array.Clear(Atlas.Pixels);
        for (var y = 0; y < WHITE; y++)
        {
            for (var x = 0; x < WHITE; x++)
            {
                var i = ((y * Atlas.Width) + x) * 4;
                Atlas.Pixels[i] = Atlas.Pixels[i + 1] = Atlas.Pixels[i + 2] = Atlas.Pixels[i + 3] = 255;
            }
        }

        _shelfX = WHITE + PADDING;
        _shelfY = 0;
        _shelfHeight = WHITE;
        Atlas.Apply();
    }

    private void Blit(GlyphImage image, int x, int y)
    {
        var pixels = Atlas.Pixels;
        for (var row = 0; row < image.Height; row++)
        {
            for (var column = 0; column < image.Width; column++)
            {
                var i = (((y + row) * Atlas.Width) + x + column) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = image.Coverage[(row * image.Width) + column];
            }
        }

        Atlas.Apply();
    }

    private static GlyphImage Thicken(GlyphImage image, int by)
    {
        if (image.Width == 0)
        {
            return image;
        }

        var width = image.Width + by;
        var coverage = new byte[width * image.Height];
        for (var row = 0; row < image.Height; row++)
        {
            for (var column = 0; column < width; column++)
            {
                byte best = 0;
                for (var k = 0; k <= by; k++)
                {
                    var source = column - k;
                    if (source >= 0 && source < image.Width)
                    {
                        best = Math.Max(best, image.Coverage[(row * image.Width) + source]);
                    }
                }

                coverage[(row * width) + column] = best;
            }
        }

        var m = image.Metrics;
        return new GlyphImage(m with { Advance = m.Advance + by, Width = m.Width + by }, width, image.Height, coverage);
    }
}
