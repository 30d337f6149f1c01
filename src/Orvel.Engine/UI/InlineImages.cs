using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>
/// Draws the inline pictures of the text label on its object: one child image per named slot (an emoji tag's
/// value, a quad tag's name), showing the sprite of that name fitted into the slot. An alpha lookup (0 to 255 by
/// name) fades each picture, so a text revealer can fade pictures with the characters around them.
/// </summary>
/// <remarks>Images are made as slots first need them and kept; surplus ones are disabled, never destroyed.</remarks>
public sealed class InlineImages : Component, IMeshModifier
{
    [Authored] private SpriteAtlas? _atlas;
    private readonly List<Image> _images = [];
    private readonly List<string> _names = [];
    private int _shown;

    /// <summary>Where sprites are found by name; <see cref="SpriteSource"/> is asked first when set.</summary>
    public SpriteAtlas? Atlas
    {
        get => _atlas;
        set
        {
            _atlas = value;
            ForgetSprites();
        }
    }

    /// <summary>Finds a sprite by name before the atlas does; null when it knows none of that name.</summary>
    public Func<string, Sprite?>? SpriteSource
    {
        get;
        set
        {
            field = value;
            ForgetSprites();
        }
    }

    /// <summary>Alpha by picture name, 0 to 255; a name it lacks is drawn in <see cref="ImageColor"/> as it is.</summary>
    public IReadOnlyDictionary<string, float>? Alphas { get; set; }

    /// <summary>The colour pictures are drawn in; the alpha lookup replaces its alpha.</summary>
    public Color ImageColor { get; set; } = Color.White;

    /// <summary>The images of the slots of the last layout, in text order.</summary>
    public IEnumerable<Image> Shown => _images.Take(_shown);

    public void ModifyMesh(UIMesh mesh)
    {
        var label = GetComponent<TextLabel>();
        if (label is null)
        {
            return;
        }

        _images.RemoveAll(image => image.IsDestroyed);
        var layout = label.Layout;
        var used = 0;
        foreach (var slot in layout.Slots)
        {
            var vertex = slot.Quad * 4;
            var name = layout.SlotName(slot);
            if (name.IsEmpty || vertex + 3 >= mesh.VertexCount)
            {
                continue;
            }

            var image = ImageFor(used, name);
            Place(image, label.RectNode.Pivot, mesh[vertex].Position, mesh[vertex + 2].Position);
            image.Color = Alphas is not null && Alphas.TryGetValue(_names[used], out var alpha)
                ? ImageColor with { A = Math.Clamp(alpha / 255f, 0f, 1f) }
                : ImageColor;
            image.Enabled = true;
            used++;
        }

        for (var i = used; i < _images.Count; i++)
        {
            _images[i].Enabled = false;
        }

        _shown = used;
    }

    private Image ImageFor(int index, ReadOnlySpan<char> name)
    {
        if (index == _images.Count)
        {
            _images.Add(CreateImage());
            _names.Add("");
        }

        var image = _images[index];
        if (!name.SequenceEqual(_names[index]))
        {
            var text = name.ToString();
            _names[index] = text;
            image.Sprite = SpriteSource?.Invoke(text) ?? _atlas?.Find(text);
            if (image.Sprite is null)
            {
                Engine.Log.Warning($"{this}: no sprite named '{text}' for an inline picture");
            }
        }

        return image;
    }

    // Mesh positions are measured from the label's pivot, so the image is anchored there.
    private static void Place(Image image, Vector2 pivot, Vector3 topLeft, Vector3 bottomRight)
    {
        var rect = image.RectNode;
        rect.AnchorMin = pivot;
        rect.AnchorMax = pivot;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(bottomRight.X - topLeft.X, topLeft.Y - bottomRight.Y);
        rect.AnchoredPosition = new Vector2((topLeft.X + bottomRight.X) / 2, (topLeft.Y + bottomRight.Y) / 2);
    }

    private Image CreateImage()
    {
        var child = Engine.CreateObject("InlineImage", Node);
        child.Layer = SceneObject.Layer;
        child.AddComponent<RectNode>();
        var image = child.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private void ForgetSprites()
    {
        for (var i = 0; i < _names.Count; i++)
        {
            _names[i] = "";
        }

        GetComponent<TextLabel>()?.SetVerticesDirty();
    }
}
