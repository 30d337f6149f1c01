namespace Orvel.Engine.UI;

/// <summary>The mouse came over or left this element.</summary>
public interface IHoverHandler
{
    void OnHoverEnter(PointerEvent pointer);

    void OnHoverExit(PointerEvent pointer);
}
