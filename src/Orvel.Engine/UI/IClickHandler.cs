namespace Orvel.Engine.UI;

/// <summary>The pointer went down and came up on this element.</summary>
public interface IClickHandler
{
    void OnClick(PointerEvent pointer);
}
