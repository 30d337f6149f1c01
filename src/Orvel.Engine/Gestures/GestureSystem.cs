using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Gestures;

/// <summary>
/// The fingers of this frame, read from the device at the gestures step: every touch, or, when no touch is down,
/// the mouse's left button as one finger. Fingers lifted in this frame are still listed; they leave next frame.
/// </summary>
/// <remarks>
/// Runs before the UI's events, so each finger's <see cref="Finger.StartedOver"/> is the element under it when it
/// went down, found by the UI's own hit test. Main thread only; a steady frame allocates nothing.
/// </remarks>
public sealed class GestureSystem : IFrameSystem
{
    private readonly List<Finger> _fingers = [];
    private readonly Stack<Finger> _spare = [];
    private readonly List<UIRaycastHit> _hits = [];

    public FrameStep Step => FrameStep.Gestures;

    /// <summary>This frame's fingers in the order they went down, lifted ones included.</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;

    public void Run(GameEngine engine)
    {
        DropLifted();
        for (var i = 0; i < _fingers.Count; i++)
        {
            _fingers[i].Seen = false;
        }

        var device = engine.Device;
        if (device.Touches.Count > 0)
        {
            var touches = device.Touches;
            for (var t = 0; t < touches.Count; t++)
            {
                var touch = touches[t];
                Track(engine, touch.FingerId, touch.Position, touch.Phase == TouchPhase.Began, touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled);
            }
        }
        else if (device.MousePresent && (device.IsButtonHeld(MouseButton.Left) || device.WasButtonReleased(MouseButton.Left)))
        {
            Track(engine, Finger.MOUSE_ID, device.MousePosition, device.WasButtonPressed(MouseButton.Left), !device.IsButtonHeld(MouseButton.Left));
        }

        for (var i = 0; i < _fingers.Count; i++)
        {
            // A touch that vanished without an end (the mouse when a touch comes, a cleared device) ends here.
            if (!_fingers[i].Seen && !_fingers[i].IsLifted)
            {
                _fingers[i].LiftInPlace();
            }
        }
    }

    private void Track(GameEngine engine, int id, Vector2 position, bool began, bool ended)
    {
        var finger = Find(id);
        if (finger is null || began)
        {
            finger ??= Add();
            finger.Begin(id, position, UIUnder(engine, position));
        }
        else
        {
            finger.MoveTo(position);
        }

        if (ended)
        {
            finger.Lift();
        }
    }

    private Finger? Find(int id)
    {
        for (var i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].Id == id)
            {
                return _fingers[i];
            }
        }

        return null;
    }

    private Finger Add()
    {
        var finger = _spare.Count > 0 ? _spare.Pop() : new Finger();
        _fingers.Add(finger);
        return finger;
    }

    private void DropLifted()
    {
        for (var i = _fingers.Count - 1; i >= 0; i--)
        {
            if (_fingers[i].IsLifted)
            {
                _fingers[i].Forget();
                _spare.Push(_fingers[i]);
                _fingers.RemoveAt(i);
            }
        }
    }

    private SceneObject? UIUnder(GameEngine engine, Vector2 position)
    {
        if (!engine.Modules.TryGet<UISystem>(out var ui))
        {
            return null;
        }

        ui.RaycastAll(position, _hits);
        var over = _hits.Count > 0 ? _hits[0].SceneObject : null;
        _hits.Clear();
        return over;
    }
}
