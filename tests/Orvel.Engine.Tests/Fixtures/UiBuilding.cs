using System.Numerics;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Fixtures;

/// <summary>Small UI trees for tests.</summary>
internal static class UiBuilding
{
    /// <summary>An overlay canvas covering the screen.</summary>
    public static Canvas Canvas(this EngineTestHost host, string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = host.Engine.CreateObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child element with a rectangle placed by anchors, size and position.</summary>
    public static SceneObject Element(this EngineTestHost host, string name, Node parent, Vector2 size, Vector2 position)
    {
        var element = host.Engine.CreateObject(name, parent);
        var rect = element.AddComponent<RectNode>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return element;
    }
}
