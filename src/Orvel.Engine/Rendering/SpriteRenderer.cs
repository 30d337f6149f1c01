using Orvel.Engine.Content;
using Orvel.Engine.Core;

namespace Orvel.Engine.Rendering;

/// <summary>Draws a sprite in the world at its node, one world unit per <see cref="Rendering.Sprite.PixelsPerUnit"/> pixels.</summary>
public sealed class SpriteRenderer : Renderer
{
    [Authored] private Sprite? _sprite;
    [Authored] private Color _color = Color.White;
    [Authored] private bool _flipX;
    [Authored] private bool _flipY;

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }

    public Color Color { get => _color; set => _color = value; }

    public bool FlipX { get => _flipX; set => _flipX = value; }

    public bool FlipY { get => _flipY; set => _flipY = value; }
}
