using StbImageSharp;

namespace Orvel.EndToEnd.Tests.Walkthrough;

/// <summary>A screenshot read back for pixel rules: colours at points and the share of an area that matches a colour.</summary>
internal sealed class Picture
{
    private readonly ImageResult _image;

    private Picture(ImageResult image, string file)
    {
        _image = image;
        File = file;
    }

    public string File { get; }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public static Picture Read(string file)
    {
        using var stream = System.IO.File.OpenRead(file);
        return new Picture(ImageResult.FromStream(stream, ColorComponents.RedGreenBlue), file);
    }

    public Rgb Pixel(int x, int y)
    {
        var i = ((y * _image.Width) + x) * 3;
        return new Rgb(_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>The share (0–1) of the pixels in the area for which <paramref name="match"/> holds.</summary>
    public double Share(Area area, Func<Rgb, bool> match)
    {
        var hits = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                hits += match(Pixel(x, y)) ? 1 : 0;
            }
        }

        return (double)hits / (area.Width * area.Height);
    }

    /// <summary>The share of the area whose pixels differ from the other picture's by more than a small amount.</summary>
    public double Difference(Picture other, Area area)
    {
        var hits = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                hits += Pixel(x, y).Distance(other.Pixel(x, y)) > 48 ? 1 : 0;
            }
        }

        return (double)hits / (area.Width * area.Height);
    }
}
