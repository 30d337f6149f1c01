namespace Orvel.Engine.Audio;

/// <summary>The engine's audio output; silent until the window backend provides the device.</summary>
public sealed class AudioSystem
{
    internal AudioSystem(IAudioOutput output) => Output = output;

    public IAudioOutput Output { get; set; }
}
