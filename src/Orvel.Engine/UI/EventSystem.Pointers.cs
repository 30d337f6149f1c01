/*
 * Keeps one PointerEvent per pointer id and turns each frame's position, buttons and wheel into
 * handler calls. Process updates that state and hands anything of interest to Deliver, which ray
 * casts once and then runs hover, press, move and drag, wheel and release in that order. Press
 * records the objects that Drag and Release compare against later, so the three share the
 * pointer's fields across frames. Navigate works apart from the pointers, on the selected element
 * and the keys.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

public sealed partial class EventSystem
{
    private void Process(int id, Vector2 position, bool pressed, bool released, Vector2 scroll)
    {
        var isNew = !_pointers.TryGetValue(id, out var pointer);
        if (pointer is null)
        {
            pointer = new PointerEvent { PointerId = id, Position = position };
            _pointers[id] = pointer;
        }

        // The delta needs the previous position, so it is taken before Position is overwritten.
        pointer.Delta = isNew ? Vector2.Zero : position - pointer.Position;
        pointer.Position = position;
        pointer.ScrollDelta = scroll;
        var moved = pointer.Delta != Vector2.Zero;
        // A held pointer is delivered even when still, which keeps its Hit current; an idle,
        // unpressed one costs no ray cast.
        if (pressed || released || moved || isNew || scroll != Vector2.Zero || pointer.IsPressed)
        {
            // In a method of its own: the handlers' closures are made only when something happened.
            Deliver(id, pointer, pressed, released, moved, scroll);
        }
    }

    private void Deliver(int id, PointerEvent pointer, bool pressed, bool released, bool moved, Vector2 scroll)
    {
        var position = pointer.Position;
        _ui.RaycastAll(position, _hits);
        pointer.Hit = _hits.Count > 0 ? _hits[0] : null;
        var target = pointer.Hit?.SceneObject;

        if (id == MOUSE)
        {
            Hover(pointer, target);
        }

        // Press comes before drag and release: a press and release reported in one frame still
        // make a click, and movement in the press frame cannot start a drag because PressPosition
        // is the current position.
        if (pressed)
        {
            Press(pointer, target);
        }

        if (moved)
        {
            Dispatch<IPointerMoveHandler>(target, h => h.OnPointerMove(pointer));

            Drag(pointer);
        }

        if (scroll != Vector2.Zero)
        {
            Dispatch<IScrollWheelHandler>(target, h => h.OnScrollWheel(pointer));
        }

        if (released && pointer.IsPressed)
        {
            Release(pointer, target);
        }

        if (id != MOUSE && released)
        {
            Hover(pointer, null);
        }
    }

    private void Hover(PointerEvent pointer, SceneObject? target)
    {
        Find<IHoverHandler>(target, out var entered);
        // A hovered object that has since been destroyed counts as none, so it gets no exit call.
        var old = SceneObject.IsAlive(pointer.HoveredObject) ? pointer.HoveredObject : null;
        // The comparison is between handler owners, so moving among children of one handler raises
        // nothing.
        if (entered == old)
        {
            return;
        }

        Dispatch<IHoverHandler>(old, h => h.OnHoverExit(pointer));
        pointer.HoveredObject = entered;
        Dispatch<IHoverHandler>(entered, h => h.OnHoverEnter(pointer));
    }

    private void Press(PointerEvent pointer, SceneObject? target)
    {
        var now = _engine.Time.UnscaledTime;
        pointer.IsPressed = true;
        pointer.IsDragging = false;
        pointer.EligibleForClick = true;
        pointer.PressPosition = pointer.Position;
        pointer.PressTime = now;
        pointer.PressHit = target;
        pointer.PressCamera = pointer.Hit?.Canvas.EventCamera;
        Find<IPressHandler>(target, out var pressObject);
        Find<IClickHandler>(target, out var clickObject);
        // The click handler's owner is preferred because Release compares it with the click owner
        // found under the pointer then.
        pointer.PressedObject = clickObject ?? pressObject;
        Find<IDragHandler>(target, out var dragObject);
        pointer.DragObject = dragObject;

        // The time runs from the last click's release to this press. With MultiClickTime at 0.3, a
        // click at 1.0 s and a press on the same object at 1.2 s give 2; a press at 1.5 s gives 1.
        pointer.ClickCount = pointer.PressedObject is not null && pointer.PressedObject == pointer.LastClicked && now - pointer.LastClickTime < MultiClickTime
            ? pointer.ClickCount + 1
            : 1;

        Find<ISelectHandler>(target, out var selectable);
        // Pressing where nothing selectable is found clears the selection, and the change is told
        // before OnPress.
        SetSelected(selectable);
        Dispatch<IPressHandler>(target, h => h.OnPress(pointer));
    }

    private void Drag(PointerEvent pointer)
    {
        if (!pointer.IsPressed || !SceneObject.IsAlive(pointer.DragObject))
        {
            return;
        }

        if (!pointer.IsDragging)
        {
            // Distance is measured from the press point, so slow movement adds up. With a
            // threshold of 10, a press at (100, 100) starts dragging at (106, 108), exactly 10
            // away.
            if (Vector2.Distance(pointer.Position, pointer.PressPosition) < DragThreshold)
            {
                return;
            }

            pointer.IsDragging = true;
            if (pointer.DragObject != pointer.PressedObject)
            {
                // Dragging something else (a scroll area under a button) takes the press away from the button.
                pointer.EligibleForClick = false;
            }

            Dispatch<IDragHandler>(pointer.DragObject, h => h.OnDragStart(pointer));

            // The frame that starts the drag sends OnDragStart alone; OnDrag begins with the next
            // movement.
            return;
        }

        Dispatch<IDragHandler>(pointer.DragObject, h => h.OnDrag(pointer));
    }

    private void Release(PointerEvent pointer, SceneObject? target)
    {
        pointer.IsPressed = false;
        // Goes to what was pressed, not to what is under the pointer now, so a pressed element
        // hears of the release even after the pointer has left it.
        Dispatch<IReleaseHandler>(pointer.PressHit, h => h.OnRelease(pointer));
        var clickHandler = Find<IClickHandler>(target, out var clickObject);
        if (pointer.EligibleForClick && clickHandler is not null && clickObject == pointer.PressedObject)
        {
            // Stored before OnClick runs; the next Press reads both values to count repeated
            // clicks.
            pointer.LastClicked = clickObject;
            pointer.LastClickTime = _engine.Time.UnscaledTime;
            Dispatch<IClickHandler>(clickObject, h => h.OnClick(pointer));
        }

        if (pointer.IsDragging)
        {
            Dispatch<IDragHandler>(pointer.DragObject, h => h.OnDragEnd(pointer));
        }

        // Cleared last, because the release, click and drag-end handlers above may still read
        // these fields from the pointer.
        pointer.IsDragging = false;
        pointer.PressHit = null;
        pointer.PressedObject = null;
        pointer.DragObject = null;
    }

    private void Navigate(DeviceState device)
    {
        var selected = Selected;
        if (selected is null)
        {
            return;
        }

        NavigationEvent? move = null;
        // At most one move is sent a frame; with several keys pressed together, left wins, then
        // right, up and down.
        if (device.WasKeyPressed(Key.Left))
        {
            move = new NavigationEvent(new Vector2(-1, 0), NavigationDirection.Left);
        }
        else if (device.WasKeyPressed(Key.Right))
        {
            move = new NavigationEvent(new Vector2(1, 0), NavigationDirection.Right);
        }
        else if (device.WasKeyPressed(Key.Up))
        {
            move = new NavigationEvent(new Vector2(0, 1), NavigationDirection.Up);
        }
        else if (device.WasKeyPressed(Key.Down))
        {
            move = new NavigationEvent(new Vector2(0, -1), NavigationDirection.Down);
        }

        if (move is not null)
        {
            SendMove(selected, move);
        }

        if (device.WasKeyPressed(Key.Enter) || device.WasKeyPressed(Key.Space))
        {
            // Uses the element read at the start, so a selection changed by the move above does
            // not receive this submit.
            Dispatch<ISubmitHandler>(selected, static h => h.OnSubmit());
        }
    }

    // Apart from Navigate, so the handler's closure is made only for a real move.
    private void SendMove(SceneObject selected, NavigationEvent move) => Dispatch<INavigateHandler>(selected, h => h.OnNavigate(move));
}
