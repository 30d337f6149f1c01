namespace Orvel.Engine.UI;

/// <summary>The pointer moved over this element.</summary>
public interface IPointerMoveHandler
{
    void OnPointerMove(PointerEvent pointer);
}
