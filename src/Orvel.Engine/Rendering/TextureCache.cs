namespace Orvel.Engine.Rendering;

/// <summary>Textures and whole-texture sprites decoded from content pictures, kept once per path.</summary>
public sealed class TextureCache
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    internal TextureCache(GameEngine engine) => _engine = engine;

    /// <summary>The texture of a PNG or JPEG asset; null (with a warning) when it is missing or not a picture.</summary>
    public Texture2D? Load(string path)
    {
        if (_textures.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var bytes = _engine.Assets.LoadBytes(path);
        if (bytes is null)
        {
            _engine.Log.Warning($"picture '{path}' is not in the content");
            return null;
        }

        var texture = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
        if (!texture.LoadImage(bytes))
        {
            _engine.Log.Warning($"'{path}' is not a PNG or JPEG picture");
            return null;
        }

        _textures[path] = texture;
        return texture;
    }

    /// <summary>A sprite over the whole picture of an asset, pivot at its centre, named after the file.</summary>
    public Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var texture = Load(path);
        if (texture is null)
        {
            return null;
        }

        var sprite = Sprite.Whole(texture);
        _sprites[path] = sprite;
        return sprite;
    }
}
