/*
 * Lets callers reach the engine's VideoSystem module as engine.Video().
 */
namespace Orvel.Engine.Video;

public static class VideoExtensions
{
    public static VideoSystem Video(this GameEngine engine) => engine.Modules.Get<VideoSystem>();
}
