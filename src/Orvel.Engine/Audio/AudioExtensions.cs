/*
 * Fetches the audio module from the engine's modules on each call.
 */
namespace Orvel.Engine.Audio;

public static class AudioExtensions
{
    /// <summary>The engine's audio module.</summary>
    public static AudioSystem Audio(this GameEngine engine) => engine.Modules.Get<AudioSystem>();
}
