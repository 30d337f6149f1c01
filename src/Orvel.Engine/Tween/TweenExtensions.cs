/*
 * Fetches the tween system from the engine's module collection on each call.
 */
namespace Orvel.Engine.Tween;

public static class TweenExtensions
{
    /// <summary>The engine's tween module.</summary>
    public static TweenSystem Tweens(this GameEngine engine) => engine.Modules.Get<TweenSystem>();
}
