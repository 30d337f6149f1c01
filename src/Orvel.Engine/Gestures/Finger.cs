using System.Numerics;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Gestures;

/// <summary>
/// One finger on the screen as the gesture module tracks it: where it is now, where it was last frame and where it
/// went down, and the UI element it went down on. Positions are pixels with the origin at the bottom-left, y up.
/// </summary>
/// <remarks>A lifted finger stays listed for the frame it was lifted in; its object is reused for a later finger.</remarks>
public sealed class Finger
{
    /// <summary>The id of the finger that stands for the mouse's left button.</summary>
    public const int MOUSE_ID = -1;

    internal Finger()
    {
    }

    /// <summary>The device's finger id, or <see cref="MOUSE_ID"/>.</summary>
    public int Id { get; private set; }

    public Vector2 ScreenPosition { get; private set; }

    public Vector2 LastScreenPosition { get; private set; }

    public Vector2 StartScreenPosition { get; private set; }

    /// <summary>The UI element the finger went down on, or null when it went down over the scene.</summary>
    public SceneObject? StartedOver { get; private set; }

    public bool StartedOverUI => StartedOver is not null;

    /// <summary>Lifted in this frame: listed now, gone next frame.</summary>
    public bool IsLifted { get; private set; }

    public bool IsMouse => Id == MOUSE_ID;

    /// <summary>Seen by the device this frame; the module lifts fingers that vanish without an end.</summary>
    internal bool Seen { get; set; }

    internal void Begin(int id, Vector2 position, SceneObject? over)
    {
        Id = id;
        ScreenPosition = LastScreenPosition = StartScreenPosition = position;
        StartedOver = over;
        IsLifted = false;
        Seen = true;
    }

    internal void MoveTo(Vector2 position)
    {
        LastScreenPosition = ScreenPosition;
        ScreenPosition = position;
        Seen = true;
    }

    internal void Lift() => IsLifted = true;

    /// <summary>Lifts a finger the device stopped reporting, where it last was.</summary>
    internal void LiftInPlace()
    {
        LastScreenPosition = ScreenPosition;
        IsLifted = true;
    }

    internal void Forget() => StartedOver = null;

    public override string ToString() => $"finger {Id} at {ScreenPosition}{(IsLifted ? " (lifted)" : "")}";
}
