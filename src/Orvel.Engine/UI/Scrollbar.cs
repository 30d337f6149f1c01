/*
 * Turns drags along a bar into a value from 0 to 1 and sizes and places the handle by its anchors
 * to match. OnDrag maps the pointer to a value, and PlaceHandle maps the value back to anchors, so
 * the two formulas must stay inverses. Value, SetValueWithoutNotify and dragging share SetValue,
 * which clamps, stores, moves the handle and only then notifies.
 */
using System.Numerics;
using Orvel.Engine.Content;

namespace Orvel.Engine.UI;

/// <summary>A bar with a handle: the handle's length is <see cref="Size"/> and its place is <see cref="Value"/>; dragging it changes the value.</summary>
public sealed class Scrollbar : Selectable, IDragHandler
{
    [Authored] private RectNode? _handle;
    [Authored] private ScrollbarDirection _direction;
    [Authored] private float _value;
    [Authored] private float _size = 0.2f;

    /// <summary>Raised with the new value when it changes, except through <see cref="SetValueWithoutNotify"/>.</summary>
    public Listeners<float> Changed { get; } = new();

    public RectNode? Handle
    {
        get => _handle;
        set
        {
            _handle = value;
            PlaceHandle();
        }
    }

    public ScrollbarDirection Direction { get => _direction; set => _direction = value; }

    /// <summary>0 to 1: where the handle is, from the direction's start.</summary>
    public float Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>0 to 1: the handle's share of the bar.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, 1);
            PlaceHandle();
        }
    }

    private bool Vertical => _direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

    private bool Reversed => _direction is ScrollbarDirection.TopToBottom or ScrollbarDirection.RightToLeft;

    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    public void OnDragStart(PointerEvent pointer) => OnDrag(pointer);

    public void OnDrag(PointerEvent pointer)
    {
        if (!IsInteractable)
        {
            return;
        }

        var bar = SceneObject.GetOrAddComponent<RectNode>();
        var camera = pointer.PressCamera;
        if (!bar.ScreenPointToLocalPoint(pointer.Position, camera, out var local))
        {
            return;
        }

        var rect = bar.Rect;
        // The pointer's place as a fraction of the bar from its lower or left edge; the small
        // floor prevents division by zero on a collapsed bar.
        var along = Vertical ? (local.Y - rect.Y) / MathF.Max(rect.Height, 1e-5f) : (local.X - rect.X) / MathF.Max(rect.Width, 1e-5f);
        var free = 1 - _size;
        // The handle's centre can travel only 1 - size, starting half a handle in: at size 0.2, a
        // pointer at 0.3 gives (0.3 - 0.1) / 0.8 = 0.25. A handle that fills the bar has no
        // travel, so 0 is used before any reversal.
        var value = free <= 0 ? 0 : (along - (_size / 2)) / free;
        SetValue(Reversed ? 1 - value : value, notify: true);
    }

    public void OnDragEnd(PointerEvent pointer)
    {
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        PlaceHandle();
    }

    private void SetValue(float value, bool notify)
    {
        value = Math.Clamp(value, 0, 1);
        // Compared after clamping, so dragging further past an end raises nothing.
        if (value == _value)
        {
            return;
        }

        _value = value;
        PlaceHandle();
        if (notify)
        {
            Changed.Raise(value);
        }
    }

    private void PlaceHandle()
    {
        if (_handle is null)
        {
            return;
        }

        // Value 0.25 at size 0.2 starts at 0.2 and ends at 0.4; reversed, it starts at 0.6.
        var start = (Reversed ? 1 - _value : _value) * (1 - _size);
        var (min, max) = Vertical
            ? (new Vector2(0, start), new Vector2(1, start + _size))
            : (new Vector2(start, 0), new Vector2(start + _size, 1));
        if (_handle.AnchorMin != min || _handle.AnchorMax != max || _handle.SizeDelta != Vector2.Zero || _handle.AnchoredPosition != Vector2.Zero)
        {
            _handle.SetLayout(min, max, Vector2.Zero, Vector2.Zero);
        }
    }
}
