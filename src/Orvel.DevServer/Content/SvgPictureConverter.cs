using System.Globalization;
using System.Text;
using System.Xml;
using Orvel.Engine.Assets.Bundles;
using SkiaSharp;
using Svg.Skia;

namespace Orvel.DevServer.Content;

/// <summary>
/// Draws "X.svg" into the picture asset "X.png": as many pixels as the SVG's width and height say (times its
/// root's <c>data-scale</c>, 1 when absent), on a transparent background.
/// </summary>
/// <remarks>
/// The same SVG always gives the same bytes with the same libraries; their versions are part of
/// <see cref="Version"/>, so an upgrade draws every picture again. Nothing from outside the file is drawn: no
/// linked files and no fonts (text is refused), so a picture is the same on every machine.
/// </remarks>
internal sealed class SvgPictureConverter : IContentConverter
{
    /// <summary>The longest side a picture may have, so a slip in a size does not fill the memory.</summary>
    public const int MAX_SIDE = 8192;

    public const string SCALE_ATTRIBUTE = "data-scale";

    public string SourceSuffix => ".svg";

    public string ProducedSuffix => ".png";

    public string Version { get; } = $"1;svg {typeof(SKSvg).Assembly.GetName().Version};skia {typeof(SKBitmap).Assembly.GetName().Version}";

    public byte[] Convert(byte[] source, string path)
    {
        var text = ReadText(source);
        var scale = CheckedScale(text);
        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(text);
        }
        catch (Exception e) when (e is XmlException or FormatException or ArgumentException or InvalidOperationException)
        {
            throw new InvalidDataException($"the SVG cannot be read: {e.Message}", e);
        }

        if (picture is null)
        {
            throw new InvalidDataException("the SVG cannot be read");
        }

        var size = picture.CullRect;
        var width = PixelsOf(size.Width * scale, "width");
        var height = PixelsOf(size.Height * scale, "height");
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-size.Left, -size.Top);
            canvas.DrawPicture(picture);
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidDataException("the picture could not be encoded as PNG");
        return data.ToArray();
    }

    private static string ReadText(byte[] source)
    {
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(source).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("the SVG is not UTF-8 text", e);
        }
    }

    /// <summary>
    /// Checks that the text is well-formed XML whose root is an SVG with its own width and height (the picture's
    /// size is the author's choice, never a default), no text and no links out of the file, and reads its scale.
    /// </summary>
    private static float CheckedScale(string text)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            reader.MoveToContent();
            if (reader.LocalName != "svg")
            {
                throw new InvalidDataException($"the root element is <{reader.LocalName}>, not <svg>");
            }

            if (string.IsNullOrWhiteSpace(reader.GetAttribute("width")) || string.IsNullOrWhiteSpace(reader.GetAttribute("height")))
            {
                throw new InvalidDataException("the <svg> element needs a width and a height: they give the picture's size in pixels");
            }

            var scale = reader.GetAttribute(SCALE_ATTRIBUTE);

            // The whole document is read here, so a broken file gets the XML reader's line and position.
            do
            {
                CheckReferences(reader);
            }
            while (reader.Read());

            if (scale is null)
            {
                return 1;
            }

            return float.TryParse(scale, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) && value > 0
                ? value
                : throw new InvalidDataException($"{SCALE_ATTRIBUTE}=\"{scale}\" is not a positive number");
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"the SVG is not well-formed XML: {e.Message}", e);
        }
    }

    /// <summary>
    /// Refuses links out of the file (<c>href="pic.png"</c>, <c>url(http://…)</c>, a style sheet's <c>@import</c>): the drawing library would fetch
    /// them from the network or the disk while content is built, and the picture would depend on what it found
    /// there. Links inside the file (<c>#id</c>) and embedded <c>data:</c> pictures are drawn.
    /// </summary>
    private static void CheckReferences(XmlReader reader)
    {
        if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA
            && (HasOutsideUrl(reader.Value) || reader.Value.Contains("@import", StringComparison.OrdinalIgnoreCase)))
        {
            throw new InvalidDataException($"the SVG links to a file outside it ({reader.Value.Trim()}): embed it as a data: URI");
        }

        if (reader.NodeType == XmlNodeType.Element && reader.LocalName == "text")
        {
            // The drawing library is built without the system's font lookup, so text would leave the picture blank.
            throw new InvalidDataException("the SVG has <text>, which is not drawn: turn the text into paths");
        }

        if (reader.NodeType != XmlNodeType.Element || !reader.MoveToFirstAttribute())
        {
            return;
        }

        do
        {
            var value = reader.Value.Trim();
            if ((reader.LocalName == "href" && !IsInside(value)) || HasOutsideUrl(value))
            {
                throw new InvalidDataException($"the SVG links to a file outside it ({reader.Name}=\"{value}\"): embed it as a data: URI");
            }
        }
        while (reader.MoveToNextAttribute());

        reader.MoveToElement();
    }

    private static bool IsInside(string reference) =>
        reference.Length == 0 || reference.StartsWith('#') || reference.StartsWith("data:", StringComparison.OrdinalIgnoreCase);

    private static bool HasOutsideUrl(string text)
    {
        for (var at = text.IndexOf("url(", StringComparison.OrdinalIgnoreCase); at >= 0; at = text.IndexOf("url(", at + 4, StringComparison.OrdinalIgnoreCase))
        {
            if (!IsInside(text[(at + 4)..].TrimStart(' ', '\'', '"')))
            {
                return true;
            }
        }

        return false;
    }

    private static int PixelsOf(float length, string side)
    {
        // A hair over a whole number is rounding noise from unit conversions, not a wanted extra pixel.
        var pixels = Math.Ceiling(length - 0.001);
        return pixels is >= 1 and <= MAX_SIDE
            ? (int)pixels
            : throw new InvalidDataException($"the picture's {side} would be {length:0.##} pixels; it must be 1 to {MAX_SIDE}");
    }
}
