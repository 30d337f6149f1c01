/*
 * Draws a nine-sliced sprite laid out over the element's whole rectangle but cut to a clip
 * rectangle that grows from one edge. The property setters go through Set, which marks the
 * vertices dirty when a value really changes; OnPopulateMesh then turns the fields into clip,
 * border and UVs for NineSlice.Add.
 */
using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>
/// A nine-sliced image shown only up to a fill amount from one edge, so a bar keeps its rounded ends as it grows.
/// </summary>
public sealed class SlicedFilledImage : Graphic
{
    [Authored] private Sprite? _sprite;
    [Authored] private float _fillAmount = 1f;
    [Authored] private SlicedFillDirection _fillDirection = SlicedFillDirection.Right;

    public Sprite? Sprite { get => _sprite; set => Set(ref _sprite, value); }

    /// <summary>0 shows nothing, 1 the whole image; values outside are clamped.</summary>
    public float FillAmount { get => _fillAmount; set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f)); }

    public SlicedFillDirection FillDirection { get => _fillDirection; set => Set(ref _fillDirection, value); }

    public override Texture? MainTexture => _sprite?.Texture;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var rect = RectNode.Rect;
        // Clamped again because a value that reaches the authored field directly has not passed
        // the property's clamp.
        var fill = Math.Clamp(_fillAmount, 0f, 1f);
        if (fill <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        // For X = 10, width 200 and fill 0.25, Right gives X 10 and width 50, and Left gives X 210
        // - 50 = 160 and width 50.
        var clip = _fillDirection switch
        {
            SlicedFillDirection.Right => rect with { Width = rect.Width * fill },
            SlicedFillDirection.Left => rect with { X = rect.XMax - (rect.Width * fill), Width = rect.Width * fill },
            SlicedFillDirection.Up => rect with { Height = rect.Height * fill },
            _ => rect with { Y = rect.YMax - (rect.Height * fill), Height = rect.Height * fill },
        };

        // Without a sprite the full UV range, no border and a 1 by 1 texture size are used.
        var (uvMin, uvMax) = _sprite?.UvRect ?? (Vector2.Zero, Vector2.One);
        var border = _sprite?.Border ?? Vector4.Zero;
        var texture = _sprite is null ? Vector2.One : new Vector2(_sprite.Texture.Width, _sprite.Texture.Height);

        NineSlice.Add(mesh, rect, Color, border, texture, uvMin, uvMax, clip);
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
