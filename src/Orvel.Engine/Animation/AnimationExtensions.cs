/*
 * Shorthand that looks the animation system up in the engine's modules.
 */
namespace Orvel.Engine.Animation;

public static class AnimationExtensions
{
    /// <summary>The engine's animation module.</summary>
    public static AnimationSystem Animation(this GameEngine engine) => engine.Modules.Get<AnimationSystem>();
}
