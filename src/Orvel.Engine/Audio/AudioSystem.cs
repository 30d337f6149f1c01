namespace Orvel.Engine.Audio;

/// <summary>The engine's audio output, silent until the window backend provides the device, and the master volume
/// every sound is played at.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class AudioSystem
{
    /// <summary>The sounds started through <see cref="Play"/> that may still be playing, so a new master volume
    /// reaches them at once; finished ones are dropped whenever a sound starts or the master volume changes.</summary>
    private readonly List<MasteredVoice> _voices = [];
    private float _masterVolume = 1f;

    internal AudioSystem(IAudioOutput output) => Output = output;

    public IAudioOutput Output { get; set; }

    /// <summary>What every sound's own volume is multiplied by, 0–1 (1 at start): a value outside is clamped, and
    /// the change reaches the sounds playing now as well as later ones.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a finite number; the volume stays as it was.</exception>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the master volume must be a finite number from 0 to 1");
            }

            _masterVolume = Math.Clamp(value, 0f, 1f);
            DropFinished();
            foreach (var voice in _voices)
            {
                voice.ApplyMaster(_masterVolume);
            }
        }
    }

    /// <summary>Starts a clip on the output at its own volume times the master volume.</summary>
    /// <param name="volume">The sound's own volume, 0–1.</param>
    /// <returns>The sound; setting its volume sets its own volume, still under the master volume.</returns>
    /// <exception cref="InvalidDataException">The output cannot read the clip.</exception>
    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        DropFinished();
        var voice = new MasteredVoice(Output.Play(clip, volume * _masterVolume, pitch, loop), volume, _masterVolume);
        _voices.Add(voice);
        return voice;
    }

    private void DropFinished() => _voices.RemoveAll(static voice => !voice.IsPlaying);

    /// <summary>A sound of the output with its own volume kept apart from the master volume it plays under.</summary>
    private sealed class MasteredVoice(IAudioVoice inner, float volume, float master) : IAudioVoice
    {
        private float _volume = volume;
        private float _master = master;

        public bool IsPlaying => inner.IsPlaying;

        public float Volume
        {
            set
            {
                _volume = value;
                inner.Volume = _volume * _master;
            }
        }

        public void ApplyMaster(float master)
        {
            _master = master;
            inner.Volume = _volume * _master;
        }

        public void Stop() => inner.Stop();
    }
}
