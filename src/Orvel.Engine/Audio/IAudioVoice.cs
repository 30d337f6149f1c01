namespace Orvel.Engine.Audio;

/// <summary>One sound playing on an audio output.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    float Volume { set; }

    void Stop();
}
