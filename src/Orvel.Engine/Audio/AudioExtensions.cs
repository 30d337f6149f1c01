namespace Orvel.Engine.Audio;

public static class AudioExtensions
{
    public static AudioSystem Audio(this GameEngine engine) => AudioSystem.Of(engine);
}
