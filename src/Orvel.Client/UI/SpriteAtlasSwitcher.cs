using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>Switches the image on its object between the sprites of <see cref="Atlas"/> by name.</summary>
public sealed class SpriteAtlasSwitcher : Component
{
    public const string CLONE_SUFFIX = "(Clone)";

    public SpriteAtlas? Atlas;

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private Image? _image;

    /// <summary>The current sprite's name; setting it picks the atlas sprite of that name.</summary>
    /// <exception cref="KeyNotFoundException">The atlas has no sprite of that name.</exception>
    public string? SpriteName
    {
        get => _image?.Sprite?.Name;
        set
        {
            var key = value + CLONE_SUFFIX;
            if (!_sprites.TryGetValue(key, out var sprite))
            {
                throw new KeyNotFoundException($"SpriteAtlasSwitcher on {Name}: the atlas '{Atlas?.Name}' has no sprite '{value}'");
            }

            if (_image is not null)
            {
                _image.Sprite = sprite;
            }
        }
    }

    protected override void OnFirstFrame()
    {
        _image = GetComponent<Image>();
        if (Atlas is null)
        {
            Engine.Log.Warning($"SpriteAtlasSwitcher on {Name}: no atlas is set");
            return;
        }

        foreach (var sprite in Atlas.Sprites)
        {
            var copy = sprite.Copy(sprite.Name + CLONE_SUFFIX);
            _sprites[copy.Name] = copy;
        }
    }
}
