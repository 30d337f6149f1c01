/*
 * Replaces the image's sprite with a new one that covers a window of the same texture at the
 * current offsets. The window's size is read from the element's rectangle once, in OnCreated, so a
 * later resize does not change it.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>Shows a window, the size of the element's rectangle in texture pixels, of its image's texture.</summary>
public sealed class SpriteClip : Component
{
    public float offsetX;

    public float offsetY;

    private Image? _image;
    private float _targetWidth;
    private float _targetHeight;

    public void Clip(float x, float y)
    {
        offsetX = x;
        offsetY = y;
        Clip();
    }

    public void Clip()
    {
        if (_image?.Sprite is not { } sprite)
        {
            return;
        }

        var texture = sprite.Texture;
        // The clamped offsets are written back to the fields. A texture 256 wide with a window of
        // 100 allows 0 to 156; a window wider than the texture allows only 0.
        offsetX = Math.Min(Math.Max(offsetX, 0), Math.Max(0, texture.Width - _targetWidth));
        offsetY = Math.Min(Math.Max(offsetY, 0), Math.Max(0, texture.Height - _targetHeight));
        _image.Sprite = new Sprite(texture, new Rect(offsetX, offsetY, _targetWidth, _targetHeight), new Vector2(0, 1), sprite.PixelsPerUnit, sprite.Name);
    }

    protected override void OnCreated()
    {
        _image = GetComponent<Image>();
        var size = SceneObject.GetOrAddComponent<RectNode>().Rect.Size;
        _targetWidth = size.X;
        _targetHeight = size.Y;
    }
}
