namespace Orvel.Engine.Rendering;

/// <summary>
/// A picture a camera draws into, or whose pixels a producer such as the video player writes. It holds window
/// resources until <see cref="Release"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[]? _pixels;

    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }

    /// <summary>False once released; a released texture draws nothing and frees its window resources.</summary>
    public bool IsCreated { get; private set; } = true;

    /// <summary>The last pixels written by a producer (RGBA rows from the top), or null when a camera owns the contents.</summary>
    public ReadOnlySpan<byte> WrittenPixels => _pixels;

    public bool HasWrittenPixels => _pixels is not null;

    /// <summary>Replaces the contents with RGBA pixels, rows from the top.</summary>
    public void WritePixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"expected {Width * Height * 4} bytes for {Width}x{Height}, got {rgba.Length}", nameof(rgba));
        }

        _pixels ??= new byte[rgba.Length];
        rgba.CopyTo(_pixels);
        IsCreated = true;
        Version++;
    }

    public void Release()
    {
        IsCreated = false;
        _pixels = null;
        Version++;
    }
}
