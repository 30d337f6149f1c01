namespace Orvel.Engine.Rendering;

public static class RenderingExtensions
{
    /// <summary>The engine's drawing state: cameras, lights, renderers, global shader values and effects.</summary>
    public static RenderWorld Rendering(this GameEngine engine) => engine.Modules.Get<RenderWorld>();
}
