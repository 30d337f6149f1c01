using System.Runtime.CompilerServices;

namespace Orvel.Engine.Video;

/// <summary>The engine's video decoder: the system's ffmpeg program when it is on the path, none otherwise.</summary>
public sealed class VideoSystem
{
    private static readonly ConditionalWeakTable<GameEngine, VideoSystem> Systems = new();

    private VideoSystem() => Decoder = FfmpegVideoDecoder.TryCreate();

    /// <summary>Null when no decoder is available: videos then end at once.</summary>
    public IVideoDecoder? Decoder { get; set; }

    internal bool WarnedMissing { get; set; }

    internal static VideoSystem Of(GameEngine engine) => Systems.GetValue(engine, static _ => new VideoSystem());
}
