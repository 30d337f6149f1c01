using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Startup;

/// <summary>A pointer-click handler added at run time to an element that has none of its own (the video image).</summary>
public sealed class ClickRelay : Component, IClickHandler
{
    public Action? clicked;

    public void OnClick(PointerEvent pointer) => clicked?.Invoke();
}
