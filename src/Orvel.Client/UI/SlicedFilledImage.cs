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
        var fill = Math.Clamp(_fillAmount, 0f, 1f);
        if (fill <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var clip = _fillDirection switch
        {
            SlicedFillDirection.Right => rect with { Width = rect.Width * fill },
            SlicedFillDirection.Left => rect with { X = rect.XMax - (rect.Width * fill), Width = rect.Width * fill },
            SlicedFillDirection.Up => rect with { Height = rect.Height * fill },
            _ => rect with { Y = rect.YMax - (rect.Height * fill), Height = rect.Height * fill },
        };

        var (uvMin, uvMax) = _sprite?.UvRect ?? (Vector2.Zero, Vector2.One);
        var border = _sprite?.Border ?? Vector4.Zero;
        var texture = _sprite is null ? Vector2.One : new Vector2(_sprite.Texture.Width, _sprite.Texture.Height);

        // Borders shrink together when the rectangle is smaller than they are.
        var scaleX = MathF.Min(1, rect.Width / MathF.Max(border.X + border.Z, 1e-5f));
        var scaleY = MathF.Min(1, rect.Height / MathF.Max(border.Y + border.W, 1e-5f));
        Span<float> xs = [rect.X, rect.X + (border.X * scaleX), rect.XMax - (border.Z * scaleX), rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + (border.Y * scaleY), rect.YMax - (border.W * scaleY), rect.YMax];
        Span<float> us = [uvMin.X, uvMin.X + (border.X / texture.X), uvMax.X - (border.Z / texture.X), uvMax.X];
        Span<float> vs = [uvMin.Y, uvMin.Y + (border.Y / texture.Y), uvMax.Y - (border.W / texture.Y), uvMax.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var x0 = Math.Max(xs[column], clip.X);
                var x1 = Math.Min(xs[column + 1], clip.XMax);
                var y0 = Math.Max(ys[row], clip.Y);
                var y1 = Math.Min(ys[row + 1], clip.YMax);
                if (x1 - x0 <= 0 || y1 - y0 <= 0)
                {
                    continue;
                }

                // A slice cut by the fill keeps the texture where it is: its UVs are cut at the same fraction.
                mesh.AddRect(
                    Rect.FromMinMax(new Vector2(x0, y0), new Vector2(x1, y1)),
                    Color,
                    new Vector2(Lerp(us[column], us[column + 1], xs[column], xs[column + 1], x0), Lerp(vs[row], vs[row + 1], ys[row], ys[row + 1], y0)),
                    new Vector2(Lerp(us[column], us[column + 1], xs[column], xs[column + 1], x1), Lerp(vs[row], vs[row + 1], ys[row], ys[row + 1], y1)));
            }
        }
    }

    private static float Lerp(float a, float b, float from, float to, float at) =>
        to - from <= 0 ? a : a + ((b - a) * (at - from) / (to - from));

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
