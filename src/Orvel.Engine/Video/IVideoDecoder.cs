namespace Orvel.Engine.Video;

/// <summary>Opens videos for playing.</summary>
public interface IVideoDecoder
{
    /// <summary>Opens a video file, or returns null with the reason.</summary>
    IVideoStream? Open(string path, out string? error);
}
