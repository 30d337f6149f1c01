/*
 * Makes UI objects and sets their layout in one call: Label builds on Element, Element on Place,
 * and Place can also be used alone on an object that already exists.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Text;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel;

/// <summary>The UI pieces the story screens' own layouts are built from.</summary>
internal static class AdvLayoutElements
{
    public static SceneObject Element(GameEngine engine, string name, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var element = engine.CreateObject(name, parent);
        Place(element, anchorMin, anchorMax, pivot, size, position);
        return element;
    }

    public static void Place(SceneObject element, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        // Reuses a RectNode the object already has, so placing an element again changes its
        // layout.
        var rect = element.GetOrAddComponent<RectNode>();
        rect.Pivot = pivot;
        rect.SetLayout(anchorMin, anchorMax, size, position);
    }

    /// <summary>A text that fills its parent and lets taps through.</summary>
    public static TextLabel Label(GameEngine engine, string name, Node parent, float size, TextAlignment alignment, Color color)
    {
        // Anchors from 0 to 1 with zero size and position stretch the label over its parent: a
        // 400x100 parent gives a 400x100 label.
        var element = Element(engine, name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var label = element.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }
}
