/*
 * Plays one clip through at most one voice at a time. PlayDelayed records a start time; without a
 * delay it calls Start at once, otherwise OnFrame does when unscaled time gets there. Start asks
 * the audio module for the voice, and Stop, also run on disabling, drops both voice and pending
 * start.
 */
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Audio;

/// <summary>Plays a clip on the engine's audio output under its master volume, at once or after a delay in real seconds.</summary>
public sealed class AudioSource : Component
{
    [Authored] private AudioClip? _clip;
    [Authored] private float _volume = 1f;
    [Authored] private float _pitch = 1f;
    [Authored] private bool _loop;
    [Authored] private bool _playOnEnable;
    private IAudioVoice? _voice;
    /// <summary>
    /// Unscaled time of the pending start; NaN when none is pending.
    /// </summary>
    private double _startAt = double.NaN;

    public AudioClip? Clip { get => _clip; set => _clip = value; }

    /// <summary>
    /// Clamped to 0..1 and passed to the current voice; pitch and loop are only read when a clip
    /// starts.
    /// </summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_voice is not null)
            {
                _voice.Volume = _volume;
            }
        }
    }

    public float Pitch { get => _pitch; set => _pitch = value; }

    public bool Loop { get => _loop; set => _loop = value; }

    public bool PlayOnEnable { get => _playOnEnable; set => _playOnEnable = value; }

    /// <summary>Playing, or waiting out a delay before playing.</summary>
    public bool IsPlaying => !double.IsNaN(_startAt) || (_voice?.IsPlaying ?? false);

    public void Play() => PlayDelayed(0);

    /// <summary>Starts the clip after some real seconds (a new call replaces a pending or playing one).</summary>
    public void PlayDelayed(float seconds)
    {
        // Runs before the clip check, so a call without a clip still ends the previous sound.
        Stop();
        if (_clip is null)
        {
            Engine.Log.Warning($"{this}: no clip to play");
            return;
        }

        // At time 10, a delay of 2.5 gives 12.5; negative delays count as 0.
        _startAt = Engine.Time.UnscaledTime + Math.Max(0, seconds);
        if (seconds <= 0)
        {
            Start();
        }
    }

    public void Stop()
    {
        _startAt = double.NaN;
        _voice?.Stop();
        _voice = null;
    }

    protected override void OnEnabled()
    {
        if (_playOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnFrame()
    {
        if (!double.IsNaN(_startAt) && Engine.Time.UnscaledTime >= _startAt)
        {
            Start();
        }
    }

    private void Start()
    {
        // Cleared before playing, so a failed start is logged once, not retried each frame.
        _startAt = double.NaN;
        try
        {
            _voice = Engine.Audio().Play(_clip!, _volume, _pitch, _loop);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException)
        {
            Engine.Log.Warning($"{this}: cannot play '{_clip!.Name}': {e.Message}");
        }
    }
}
