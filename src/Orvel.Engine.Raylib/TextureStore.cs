using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

/// <summary>The window's copies of the engine's textures, uploaded again when their version changes.</summary>
/// <remarks>
/// A copy lives as long as its texture is in use: <see cref="Sweep"/> frees the copies of released render
/// textures and of textures the game no longer holds, so scenes that come and go (a restart) leave nothing behind
/// in the window's memory.
/// </remarks>
internal sealed unsafe class TextureStore : IDisposable
{
    private readonly ConditionalWeakTable<Rendering.Texture, Entry> _entries = new();
    private readonly List<Entry> _all = [];

    /// <summary>Copies held on the graphics card, for the window's diagnostics.</summary>
    public int LiveCount => _all.Count(e => e.Texture.Id != 0 || e.Target.Id != 0);

    /// <summary>Frees the copies nothing draws any more; the renderer calls it once per frame.</summary>
    public void Sweep()
    {
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            var entry = _all[i];
            if (!entry.Owner.TryGetTarget(out var texture))
            {
                entry.Release();
                _all.RemoveAt(i);
            }
            else if (texture is Rendering.RenderTexture { IsCreated: false })
            {
                entry.Release();
            }
        }
    }

    /// <summary>The texture to draw with, and whether its rows run bottom-up (render targets).</summary>
    public (Texture2D Texture, bool FlipV) Get(Rendering.Texture texture)
    {
        var entry = EntryFor(texture);
        switch (texture)
        {
            case Rendering.Texture2D picture:
                Upload(entry, picture.Width, picture.Height, picture.Version, picture.Pixels, picture.Smooth);
                return (entry.Texture, false);
            case Rendering.RenderTexture target when target.HasWrittenPixels:
                Upload(entry, target.Width, target.Height, target.Version, target.WrittenPixels, target.Smooth);
                return (entry.Texture, false);
            case Rendering.RenderTexture target:
                return (Target(entry, target).Texture, true);
            default:
                return (default, false);
        }
    }

    /// <summary>The render target behind a render texture a camera draws into.</summary>
    public RenderTexture2D Target(Rendering.RenderTexture texture)
    {
        return Target(EntryFor(texture), texture);
    }

    public void Dispose()
    {
        foreach (var entry in _all)
        {
            entry.Release();
        }

        _all.Clear();
    }

    private Entry EntryFor(Rendering.Texture texture)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry(texture);
            _entries.Add(texture, entry);
            _all.Add(entry);
        }

        return entry;
    }

    private static RenderTexture2D Target(Entry entry, Rendering.RenderTexture texture)
    {
        if (!texture.IsCreated)
        {
            entry.Release();
            return default;
        }

        if (entry.Target.Id == 0 || entry.Width != texture.Width || entry.Height != texture.Height)
        {
            entry.Release();
            entry.Target = RL.LoadRenderTexture(texture.Width, texture.Height);
            entry.Width = texture.Width;
            entry.Height = texture.Height;
        }

        return entry.Target;
    }

    private static void Upload(Entry entry, int width, int height, int version, ReadOnlySpan<byte> pixels, bool smooth)
    {
        if (entry.Texture.Id != 0 && entry.Version == version && entry.Width == width)
        {
            return;
        }

        fixed (byte* data = pixels)
        {
            if (entry.Texture.Id != 0 && entry.Width == width && entry.Height == height)
            {
                RL.UpdateTexture(entry.Texture, data);
            }
            else
            {
                entry.Release();
                var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.Texture = RL.LoadTextureFromImage(image);
                entry.Width = width;
                entry.Height = height;
            }
        }

        RL.SetTextureFilter(entry.Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        entry.Version = version;
    }

    private sealed class Entry(Rendering.Texture owner)
    {
        /// <summary>Weak, so the store never keeps a texture the game dropped alive.</summary>
        public readonly WeakReference<Rendering.Texture> Owner = new(owner);

        public Texture2D Texture;
        public RenderTexture2D Target;
        public int Version = -1;
        public int Width;
        public int Height;

        public void Release()
        {
            if (Texture.Id != 0)
            {
                RL.UnloadTexture(Texture);
                Texture = default;
            }

            if (Target.Id != 0)
            {
                RL.UnloadRenderTexture(Target);
                Target = default;
            }

            Version = -1;
        }
    }
}
