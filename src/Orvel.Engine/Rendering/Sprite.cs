using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.Rendering;

/// <summary>A named rectangle of a texture with a pivot, drawn by images and sprite renderers.</summary>
/// <remarks>The rectangle is in texture pixels from the bottom-left; the pivot runs from (0, 0) to (1, 1) over it.</remarks>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = name ?? texture.Name;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public string Name { get; set; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }

    /// <summary>The sprite covering a whole texture, pivot at its centre.</summary>
    public static Sprite Whole(Texture2D texture, string? name = null) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, name);

    /// <summary>Texture coordinates of the rectangle's bottom-left and top-right corners.</summary>
    public (Vector2 Min, Vector2 Max) UvRect =>
        (new Vector2(Rect.X / Texture.Width, Rect.Y / Texture.Height), new Vector2(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height));

    /// <summary>A copy under another name, sharing the texture.</summary>
    public Sprite Copy(string name) => new(Texture, Rect, Pivot, PixelsPerUnit, name) { Border = Border };

    public override string ToString() => Name;
}
