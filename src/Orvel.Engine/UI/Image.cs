/*
 * Holds the settings of a sprite image and builds its mesh from them. The mesh-affecting
 * properties go through Set, which marks the mesh dirty on a real change, and the next Rebuild
 * calls OnPopulateMesh. That picks nine-slicing, a partial fill through AddFilled, or a single
 * rectangle that Fit may shrink to the sprite's proportions.
 */
using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.UI;

/// <summary>Shows a sprite over its rectangle: stretched, nine-sliced, or filled in part; a plain box without a sprite.</summary>
public sealed partial class Image : Graphic
{
    [Authored] private Sprite? _sprite;
    [Authored] private ImageType _type = ImageType.Simple;
    [Authored] private FillMethod _fillMethod = FillMethod.Radial360;
    /// <summary>
    /// For straight fills 1 means from the right or top and other values from the left or bottom;
    /// radial fills wrap it into four starting places.
    /// </summary>
    [Authored] private int _fillOrigin;
    [Authored] private float _fillAmount = 1f;
    [Authored] private bool _fillClockwise = true;
    [Authored] private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set => Set(ref _sprite, value);
    }

    public ImageType Type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    public int FillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    /// <summary>0 to 1: how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // Clamped before the comparison, so setting 1.5 on a full image changes nothing and causes
        // no rebuild.
        set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple images).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite is not null)
        {
            // Without a sprite the size stays as it is. The new size needs no dirty mark, since
            // Rebuild also compares the rectangle.
            RectNode.Size = _sprite.Rect.Size;
        }
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var rect = RectNode.Rect;
        var (uvMin, uvMax) = _sprite?.UvRect ?? (Vector2.Zero, Vector2.One);
        switch (_type)
        {
            // A sliced image without a sprite or a border falls through to the plain rectangle,
            // where PreserveAspect applies too.
            case ImageType.Sliced when _sprite is not null && _sprite.Border != Vector4.Zero:
                NineSlice.Add(mesh, rect, Color, _sprite.Border, new Vector2(_sprite.Texture.Width, _sprite.Texture.Height), uvMin, uvMax);
                break;
            case ImageType.Filled:
                AddFilled(mesh, rect, uvMin, uvMax);
                break;
            default:
                mesh.AddRect(_preserveAspect ? Fit(rect) : rect, Color, uvMin, uvMax);
                break;
        }
    }

    private Rect Fit(Rect rect)
    {
        // These heights are divisors below; without a usable one the rectangle is kept whole.
        if (_sprite is null || _sprite.Rect.Height <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        var aspect = _sprite.Rect.Width / _sprite.Rect.Height;
        // A 200 by 100 sprite has aspect 2. In a 300 by 100 rectangle it becomes 200 wide, moved
        // in by 50; in a 100 by 100 one it becomes 50 high, moved up by 25.
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return rect with { X = rect.X + ((rect.Width - width) / 2), Width = width };
        }

        var height = rect.Width / aspect;
        return rect with { Y = rect.Y + ((rect.Height - height) / 2), Height = height };
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
