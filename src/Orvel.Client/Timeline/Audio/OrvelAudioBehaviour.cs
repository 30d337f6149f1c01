using Orvel.Engine.Audio;

namespace Orvel.Client.Timeline.Audio;

/// <summary>
/// A sound on the caster for the clip's length: each clip plays on an audio source of its own, added at the start
/// and removed at the stop, which cuts the sound off.
/// </summary>
public sealed class OrvelAudioBehaviour : BaseOrvelBehaviour
{
    /// <summary>The sound's file name under the sound folder, extension included.</summary>
    public string? AudioFileName;

    internal AudioClip? _AudioClip;

    internal AudioSource? _audioSource;

    protected override void OnStart(object? playerData)
    {
        _AudioClip = AssetLoaderForTimeline.LoadAudioClip(AssetLoaderForTimeline.SFX_FOLDER + AudioFileName);
        _audioSource = Owner.AddComponent<AudioSource>();
        _audioSource.Clip = _AudioClip;
        _audioSource.Play();
    }

    protected override void OnUpdate(double timeSinceStart, double duration)
    {
    }

    protected override void OnStop()
    {
        if (_audioSource is not null)
        {
            AssetLoaderForTimeline.Destroy(_audioSource, false);
            _audioSource = null;
        }
    }
}
