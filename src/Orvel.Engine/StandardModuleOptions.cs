using Orvel.Engine.Audio;
using Orvel.Engine.Video;

namespace Orvel.Engine;

/// <summary>What the standard modules are built with.</summary>
public sealed class StandardModuleOptions
{
    /// <summary>Where sounds play; null plays silently with each sound lasting as long as its clip.</summary>
    /// <remarks>A window that finds an audio device replaces it through <see cref="AudioSystem.Output"/>.</remarks>
    public IAudioOutput? AudioOutput { get; init; }

    /// <summary>Finds the video decoder when a video first plays; by default the system's ffmpeg, if on the path.</summary>
    public Func<IVideoDecoder?> VideoDecoder { get; init; } = FfmpegVideoDecoder.TryCreate;
}
