using System.Numerics;

namespace Orvel.Engine.Core.Input;

/// <summary>
/// Two fingers from one mouse, for trying pinch and twist on a desktop: with Alt held, a left-button drag moves
/// finger 0 with the pointer and finger 1 mirrored about a centre <see cref="CENTRE_OFFSET"/> pixels right of where
/// the drag began. Dragging towards the centre pinches in, away from it pinches out, around it twists.
/// </summary>
/// <remarks>The window feeds it the mouse at the frame's input step; it writes the two touches into the device state.</remarks>
public sealed class TwoFingerSimulation
{
    /// <summary>How far right of the press the mirror centre lies, so the fingers start apart.</summary>
    public const float CENTRE_OFFSET = 40;

    /// <summary>True while a drag is simulating fingers: the mouse button is then not passed on as a click.</summary>
    public bool IsActive { get; private set; }

    /// <summary>The point the two fingers mirror about, in screen pixels.</summary>
    public Vector2 Centre { get; private set; }

    /// <summary>Feeds one frame of the mouse: where the pointer is, whether Alt is held and the left button's state.</summary>
    /// <returns><see cref="IsActive"/> after this frame.</returns>
    public bool Update(DeviceState device, Vector2 pointer, bool altHeld, bool leftPressed, bool leftHeld)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (!IsActive && altHeld && leftPressed)
        {
            IsActive = true;
            Centre = pointer + new Vector2(CENTRE_OFFSET, 0);
            SetFingers(device, pointer, TouchPhase.Began);
        }
        else if (IsActive && leftHeld)
        {
            SetFingers(device, pointer, TouchPhase.Moved);
        }
        else if (IsActive)
        {
            IsActive = false;
            SetFingers(device, pointer, TouchPhase.Ended);
        }

        return IsActive;
    }

    private void SetFingers(DeviceState device, Vector2 pointer, TouchPhase phase)
    {
        device.SetTouch(0, pointer, phase);
        device.SetTouch(1, (2 * Centre) - pointer, phase);
    }
}
