namespace Orvel.Engine.Video;

/// <summary>Decoded frames of one video, read in order.</summary>
public interface IVideoStream : IDisposable
{
    int Width { get; }

    int Height { get; }

    double FrameRate { get; }

    /// <summary>Takes the next frame (RGBA rows from the top) when one is ready; never blocks.</summary>
    /// <param name="ended">True once the video has no more frames.</param>
    bool TryReadFrame(Span<byte> rgba, out bool ended);
}
