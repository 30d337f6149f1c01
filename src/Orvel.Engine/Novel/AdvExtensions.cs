namespace Orvel.Engine.Novel;

public static class AdvExtensions
{
    /// <summary>The engine's story module.</summary>
    public static AdvSystem Novel(this GameEngine engine) => engine.Modules.Get<AdvSystem>();
}
