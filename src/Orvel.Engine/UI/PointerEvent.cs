using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>One pointer (the mouse or a finger) as the event system tracks it; handlers receive it.</summary>
public sealed class PointerEvent
{
    /// <summary>-1 for the mouse, the finger id for touches.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public MouseButton Button { get; internal set; }

    /// <summary>Unscaled time of the last press.</summary>
    public double PressTime { get; internal set; }

    /// <summary>Clicks in a row on the same element.</summary>
    public int ClickCount { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>A release over the pressed element will click it; a drag of something else cancels that.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The element that receives the click (or the press) of the current press.</summary>
    public SceneObject? PressedObject { get; internal set; }

    public SceneObject? HoveredObject { get; internal set; }

    public SceneObject? DragObject { get; internal set; }

    /// <summary>The top UI element under the pointer at the last ray cast, if any.</summary>
    public UIRaycastHit? Hit { get; internal set; }

    /// <summary>The camera the pressed element was seen through; null on overlay canvases.</summary>
    public Camera? PressCamera { get; internal set; }

    /// <summary>The camera the element under the pointer is seen through; null on overlay canvases.</summary>
    public Camera? EventCamera => Hit?.Canvas.EventCamera;

    public Vector2 ScrollDelta { get; internal set; }

    internal SceneObject? PressHit { get; set; }

    internal double LastClickTime { get; set; } = double.NegativeInfinity;

    internal SceneObject? LastClicked { get; set; }
}
