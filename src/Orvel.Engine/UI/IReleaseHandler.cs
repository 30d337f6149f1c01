namespace Orvel.Engine.UI;

/// <summary>The pointer that went down on this element came up, wherever it is now.</summary>
public interface IReleaseHandler
{
    void OnRelease(PointerEvent pointer);
}
