namespace Orvel.Engine.UI;

public static class UIExtensions
{
    /// <summary>The engine's UI module.</summary>
    public static UISystem UI(this GameEngine engine) => engine.Modules.Get<UISystem>();
}
