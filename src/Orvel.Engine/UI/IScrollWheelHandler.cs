namespace Orvel.Engine.UI;

/// <summary>The mouse wheel turned over this element.</summary>
public interface IScrollWheelHandler
{
    void OnScrollWheel(PointerEvent pointer);
}
