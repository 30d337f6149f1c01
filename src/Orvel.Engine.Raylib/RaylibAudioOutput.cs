/*
 * Turns each clip into a raylib sound of its own and keeps it in a list until it has ended or been
 * stopped. Play adds a voice and hands it to the caller; Update, run once a frame, restarts and
 * frees voices, so a voice's Stop only silences and marks it. Dispose frees whatever is left.
 */
using Orvel.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

/// <summary>Plays clips on the audio device through raylib; each voice is its own sound, freed when it ends.</summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly List<Voice> _voices = [];

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // raylib picks its decoder by file extension, so a format of "wav" is passed as ".wav".
        var wave = RL.LoadWaveFromMemory("." + clip.Format, clip.Data);
        if (!RL.IsWaveValid(wave))
        {
            throw new InvalidDataException($"'{clip.Name}' is not a {clip.Format} sound raylib can read");
        }

        var sound = RL.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go before playback starts.
        RL.UnloadWave(wave);
        RL.SetSoundVolume(sound, volume);
        RL.SetSoundPitch(sound, pitch);
        RL.PlaySound(sound);
        var voice = new Voice(sound, loop);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Restarts looping voices that ran out and frees finished ones; called once a frame.</summary>
    public void Update()
    {
        // Runs backwards so that removing a voice does not shift those still to be visited.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            if (voice.Stopped || (!voice.Loop && !RL.IsSoundPlaying(voice.Sound)))
            {
                voice.Free();
                _voices.RemoveAt(i);
            }
            else if (voice.Loop && !RL.IsSoundPlaying(voice.Sound))
            {
                RL.PlaySound(voice.Sound);
            }
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices)
        {
            voice.Free();
        }

        _voices.Clear();
    }

    private sealed class Voice(Sound sound, bool loop) : IAudioVoice
    {
        private bool _freed;

        public Sound Sound => sound;

        public bool Loop => loop;

        public bool Stopped { get; private set; }

        /// <summary>
        /// A looping voice also counts as playing in the gap between running out and its restart by
        /// Update.
        /// </summary>
        public bool IsPlaying => !Stopped && !_freed && (loop || RL.IsSoundPlaying(sound));

        public float Volume
        {
            set
            {
                if (!_freed)
                {
                    RL.SetSoundVolume(sound, value);
                }
            }
        }

        public void Stop()
        {
            Stopped = true;
            if (!_freed)
            {
                RL.StopSound(sound);
            }
        }

        public void Free()
        {
            if (!_freed)
            {
                // The caller may keep the voice after this, so the flag also stops Volume and Stop
                // from reaching the unloaded sound.
                _freed = true;
                RL.StopSound(sound);
                RL.UnloadSound(sound);
            }
        }
    }
}
