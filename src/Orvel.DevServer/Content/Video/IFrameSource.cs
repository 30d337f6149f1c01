namespace Orvel.DevServer.Content.Video;

/// <summary>A film made frame by frame: its measures and a way to draw any of its frames as RGBA bytes.</summary>
internal interface IFrameSource
{
    int Width { get; }

    int Height { get; }

    int Rate { get; }

    int FrameCount { get; }

    /// <summary>Writes frame <paramref name="frame"/> as <see cref="Width"/> × <see cref="Height"/> RGBA pixels, row by row.</summary>
    void Render(int frame, Span<byte> rgba);
}
