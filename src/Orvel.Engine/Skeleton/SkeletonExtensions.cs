/*
 * Looks the skeleton system up among the engine's modules on each call.
 */
namespace Orvel.Engine.Skeleton;

public static class SkeletonExtensions
{
    /// <summary>The engine's skeleton module.</summary>
    public static SkeletonSystem Skeletons(this GameEngine engine) => engine.Modules.Get<SkeletonSystem>();
}
