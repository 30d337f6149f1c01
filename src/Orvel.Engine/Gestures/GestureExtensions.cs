/*
 * Gives code that holds an engine a shortcut to its gesture module.
 */
namespace Orvel.Engine.Gestures;

public static class GestureExtensions
{
    /// <summary>The engine's gesture module.</summary>
    public static GestureSystem Gestures(this GameEngine engine) => engine.Modules.Get<GestureSystem>();
}
