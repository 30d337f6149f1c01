namespace Orvel.Engine.UI;

public static class UIExtensions
{
    /// <summary>The engine's UI; made and plugged into the frame (events and layout steps) on first use.</summary>
    public static UISystem UI(this GameEngine engine)
    {
        var ui = engine.GetSystem<UISystem>();
        if (ui is null)
        {
            ui = new UISystem(engine);
            engine.AddSystem(ui.Events);
            engine.AddSystem(ui);
        }

        return ui;
    }
}
