using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.UI;

/// <summary>Shows any texture (a picture, a render texture, a video's frames) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    [Authored] private Texture? _texture;
    [Authored] private Rect _uvRect = new(0, 0, 1, 1);
    [Authored] private Camera? _camera;

    /// <summary>The texture shown: the one set, or else the render texture of <see cref="Camera"/>.</summary>
    public Texture? Texture
    {
        get => _texture ?? _camera?.TargetTexture;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>A camera that draws into a render texture: the image shows its view when no texture is set.</summary>
    public Camera? Camera
    {
        get => _camera;
        set
        {
            _camera = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => Texture;

    /// <summary>Sizes the rectangle to the texture's pixels.</summary>
    public void SetNativeSize()
    {
        if (Texture is { } texture)
        {
            RectNode.Size = new Vector2(texture.Width, texture.Height);
        }
    }

    protected override void OnPopulateMesh(UIMesh mesh) => mesh.AddRect(RectNode.Rect, Color, _uvRect.Min, _uvRect.Max);
}
