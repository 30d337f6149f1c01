namespace Orvel.Engine.UI;

/// <summary>The pointer pressed on this element moved beyond the drag threshold, moved on, and let go.</summary>
public interface IDragHandler
{
    void OnDragStart(PointerEvent pointer);

    void OnDrag(PointerEvent pointer);

    void OnDragEnd(PointerEvent pointer);
}
