namespace Orvel.Engine.UI;

/// <summary>The pointer went down on this element (or a child without a handler of its own).</summary>
public interface IPressHandler
{
    void OnPress(PointerEvent pointer);
}
