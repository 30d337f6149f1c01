namespace Orvel.Engine.Audio;

/// <summary>Plays nothing, but each sound lasts as long as its clip, so game logic sees the same timing.</summary>
public sealed class SilentAudioOutput(Func<double> clock) : IAudioOutput
{
    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop) =>
        new Voice(clock, clock() + (clip.Length / Math.Max(pitch, 0.01f)), loop);

    private sealed class Voice(Func<double> clock, double end, bool loop) : IAudioVoice
    {
        private bool _stopped;

        public bool IsPlaying => !_stopped && (loop || clock() < end);

        public float Volume { set { } }

        public void Stop() => _stopped = true;
    }
}
