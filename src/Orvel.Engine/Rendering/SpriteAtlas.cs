namespace Orvel.Engine.Rendering;

/// <summary>A named set of sprites, usually cut from one texture.</summary>
public sealed class SpriteAtlas
{
    private readonly List<Sprite> _sprites;

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        Name = name;
        _sprites = [.. sprites];
    }

    public string Name { get; }

    public IReadOnlyList<Sprite> Sprites => _sprites;

    public int Count => _sprites.Count;

    /// <summary>The first sprite of that name, or null.</summary>
    public Sprite? Find(string name)
    {
        foreach (var sprite in _sprites)
        {
            if (sprite.Name == name)
            {
                return sprite;
            }
        }

        return null;
    }
}
