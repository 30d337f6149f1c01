namespace Orvel.Engine.Audio;

/// <summary>Where sounds play: the audio device, or silence when there is none.</summary>
public interface IAudioOutput
{
    IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);
}
