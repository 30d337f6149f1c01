/*
 * Looks up the engine's CameraSystem module on every call and caches nothing here.
 */
namespace Orvel.Engine.Cameras;

public static class CameraExtensions
{
    /// <summary>The engine's virtual-camera module.</summary>
    public static CameraSystem Cameras(this GameEngine engine) => engine.Modules.Get<CameraSystem>();
}
