using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.UI;

/// <summary>The quads of a nine-sliced sprite: corners keep their pixel size, edges and centre stretch.</summary>
public static class NineSlice
{
    /// <summary>
    /// Adds up to nine quads covering <paramref name="rect"/>, or only the part of it inside <paramref name="clip"/>.
    /// </summary>
    /// <param name="border">Left, bottom, right and top borders in texture pixels.</param>
    /// <param name="textureSize">The texture's size in pixels, which turns the borders into UV distances.</param>
    /// <param name="clip">Cuts the slices; a cut slice keeps its texture in place, its UVs cut at the same fraction.</param>
    public static void Add(
        UIMesh mesh, Rect rect, Color color, Vector4 border, Vector2 textureSize, Vector2 uvMin, Vector2 uvMax, Rect? clip = null)
    {
        // Borders shrink together when the rectangle is smaller than they are.
        var scaleX = MathF.Min(1, rect.Width / MathF.Max(border.X + border.Z, 1e-5f));
        var scaleY = MathF.Min(1, rect.Height / MathF.Max(border.Y + border.W, 1e-5f));
        Span<float> xs = [rect.X, rect.X + (border.X * scaleX), rect.XMax - (border.Z * scaleX), rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + (border.Y * scaleY), rect.YMax - (border.W * scaleY), rect.YMax];
        Span<float> us = [uvMin.X, uvMin.X + (border.X / textureSize.X), uvMax.X - (border.Z / textureSize.X), uvMax.X];
        Span<float> vs = [uvMin.Y, uvMin.Y + (border.Y / textureSize.Y), uvMax.Y - (border.W / textureSize.Y), uvMax.Y];
        // Unclipped, the slices stand as computed: clamping to the rectangle could move an edge by rounding.
        var (left, bottom) = clip is { } c ? (c.X, c.Y) : (float.NegativeInfinity, float.NegativeInfinity);
        var (right, top) = clip is { } d ? (d.XMax, d.YMax) : (float.PositiveInfinity, float.PositiveInfinity);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var x0 = Math.Max(xs[column], left);
                var x1 = Math.Min(xs[column + 1], right);
                var y0 = Math.Max(ys[row], bottom);
                var y1 = Math.Min(ys[row + 1], top);
                if (x1 - x0 <= 0 || y1 - y0 <= 0)
                {
                    continue;
                }

                mesh.AddRect(
                    Rect.FromMinMax(new Vector2(x0, y0), new Vector2(x1, y1)),
                    color,
                    new Vector2(UvAt(xs[column], xs[column + 1], us[column], us[column + 1], x0), UvAt(ys[row], ys[row + 1], vs[row], vs[row + 1], y0)),
                    new Vector2(UvAt(xs[column], xs[column + 1], us[column], us[column + 1], x1), UvAt(ys[row], ys[row + 1], vs[row], vs[row + 1], y1)));
            }
        }
    }

    /// <summary>The texture coordinate at a position inside a slice; the slice's own edges keep their own coordinates.</summary>
    private static float UvAt(float from, float to, float uvFrom, float uvTo, float at)
    {
        if (at == from || to - from <= 0)
        {
            return uvFrom;
        }

        return at == to ? uvTo : uvFrom + ((uvTo - uvFrom) * (at - from) / (to - from));
    }
}
