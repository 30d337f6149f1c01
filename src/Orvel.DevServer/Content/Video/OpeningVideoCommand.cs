namespace Orvel.DevServer.Content.Video;

/// <summary>"video opening OUT.mp4": renders the game's opening title animation and encodes it with the system's ffmpeg.</summary>
/// <remarks>The Desktop project runs it while it is built, so the program ships a video its own code drew.</remarks>
internal sealed class OpeningVideoCommand : IDevCommand
{
    /// <summary>The exit code when there is no ffmpeg to run: the build goes on without the video.</summary>
    public const int NO_FFMPEG = 3;

    public string Name => "video";

    public string Usage => "video opening <out.mp4>   renders the opening title animation (1280x720, 30 fps) with the system's ffmpeg; exit 3 without ffmpeg";

    public async Task<int> RunAsync(string[] args, CancellationToken stop)
    {
        if (args is not ["opening", var output])
        {
            Console.Error.WriteLine($"usage: {Usage}");
            return 2;
        }

        using var fonts = TitleFonts.Find();
        if (fonts.Missing is not null)
        {
            Console.Error.WriteLine($"video opening: {fonts.Missing}");
        }

        // Drawing is the slow part: a few copies of the film draw frames side by side.
        var films = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 8)).Select(_ => new OpeningTitle(fonts)).ToList();
        try
        {
            var (error, found) = await VideoEncoder.EncodeAsync(films, output, stop);
            if (error is not null)
            {
                Console.Error.WriteLine($"video opening: {error}");
                return found ? 1 : NO_FFMPEG;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"video opening: {output} cannot be written: {e.Message}");
            return 1;
        }
        finally
        {
            films.ForEach(f => f.Dispose());
        }

        Console.WriteLine($"video opening: {OpeningTitle.SECONDS} s at {OpeningTitle.RATE} fps in {Path.GetFullPath(output)}");
        return 0;
    }
}
