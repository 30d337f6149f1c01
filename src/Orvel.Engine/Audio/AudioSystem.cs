using System.Runtime.CompilerServices;

namespace Orvel.Engine.Audio;

/// <summary>The engine's audio output; silent until the window backend provides the device.</summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<GameEngine, AudioSystem> Systems = new();

    private AudioSystem(GameEngine engine) => Output = new SilentAudioOutput(() => engine.Time.RealTimeSinceStart);

    public IAudioOutput Output { get; set; }

    internal static AudioSystem Of(GameEngine engine) => Systems.GetValue(engine, static e => new AudioSystem(e));
}
