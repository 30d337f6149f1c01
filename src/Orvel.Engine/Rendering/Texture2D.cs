using Orvel.Engine.Core;
using StbImageSharp;

namespace Orvel.Engine.Rendering;

/// <summary>A picture held in memory as 8-bit RGBA pixels, rows from the top.</summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>RGBA bytes, row by row from the top; call <see cref="Apply"/> after writing into them.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Decodes PNG or JPEG bytes into a new texture.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a picture StbImageSharp can read.</exception>
    public static Texture2D Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        var texture = new Texture2D(1, 1) { Name = name };
        if (!texture.LoadImage(encoded))
        {
            throw new InvalidDataException($"'{name}' is not a PNG or JPEG picture");
        }

        return texture;
    }

    /// <summary>Replaces the pixels with a decoded PNG or JPEG picture, taking its size.</summary>
    /// <returns>False, with the texture unchanged, when the bytes cannot be decoded.</returns>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return false;
        }

        if (image.Width < 1 || image.Height < 1)
        {
            return false;
        }

        Width = image.Width;
        Height = image.Height;
        _pixels = image.Data;
        Version++;
        return true;
    }

    /// <summary>Resizes the texture, clearing its pixels.</summary>
    public void Reinitialize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>The pixel at (x, y) counted from the bottom-left.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (((Height - 1 - y) * Width) + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>Sets the pixel at (x, y) counted from the bottom-left; call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        var i = (((Height - 1 - y) * Width) + x) * 4;
        _pixels[i] = ToByte(color.R);
        _pixels[i + 1] = ToByte(color.G);
        _pixels[i + 2] = ToByte(color.B);
        _pixels[i + 3] = ToByte(color.A);
    }

    /// <summary>Bilinear sample at texture coordinates (u, v), v = 0 at the bottom, clamped at the edges.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var x = (u * Width) - 0.5f;
        var y = (v * Height) - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var top = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(bottom, top, fy);
    }

    /// <summary>Tells the window the pixels changed.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
