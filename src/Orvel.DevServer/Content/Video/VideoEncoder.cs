using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Orvel.DevServer.Content.Video;

/// <summary>
/// Turns a film's frames into an H.264 MP4 with the system's ffmpeg, fed through its input pipe. The file appears
/// only once the whole film is written, so a failed run never leaves half a video behind.
/// </summary>
internal static class VideoEncoder
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <returns>Null when the video was written, or why not; <c>Found</c> says whether ffmpeg could be run at all.</returns>
    /// <param name="films">The film, once per thread that draws it: frames are drawn side by side and written in order.</param>
    public static async Task<(string? Error, bool Found)> EncodeAsync(IReadOnlyList<IFrameSource> films, string output, CancellationToken stop, string ffmpeg = "ffmpeg")
    {
        var film = films[0];
        var full = Path.GetFullPath(output);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var partial = full + ".part.mp4";
        var start = new ProcessStartInfo(ffmpeg) { RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in (string[])[
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{film.Width}x{film.Height}", "-r", film.Rate.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
            "-c:v", "libx264", "-preset", "medium", "-crf", "20", "-pix_fmt", "yuv420p", "-movflags", "+faststart", "-an", "-f", "mp4", partial])
        {
            start.ArgumentList.Add(argument);
        }

        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            return ($"ffmpeg is not available ({e.Message}); bash scripts/setup-system.sh installs it", false);
        }

        if (process is null)
        {
            return ("ffmpeg did not start", false);
        }

        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync(stop);
            _ = process.StandardOutput.ReadToEndAsync(stop);
            var failure = await FeedAsync(process, films, stop);
            using var patience = CancellationTokenSource.CreateLinkedTokenSource(stop);
            patience.CancelAfter(Patience);
            try
            {
                await process.WaitForExitAsync(patience.Token);
                if (failure is null && process.ExitCode != 0)
                {
                    failure = $"ffmpeg failed ({process.ExitCode})";
                }
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                failure ??= stop.IsCancellationRequested ? "stopped" : "ffmpeg took longer than two minutes";
            }

            if (failure is not null)
            {
                File.Delete(partial);
                var said = await Said(errors);
                return (said.Length > 0 ? $"{failure}: {said}" : failure, true);
            }
        }

        File.Move(partial, full, overwrite: true);
        return (null, true);
    }

    private static async Task<string?> FeedAsync(Process process, IReadOnlyList<IFrameSource> films, CancellationToken stop)
    {
        var film = films[0];
        var buffers = films.Select(_ => new byte[film.Width * film.Height * 4]).ToArray();
        try
        {
            await using var input = process.StandardInput.BaseStream;
            for (var first = 0; first < film.FrameCount; first += films.Count)
            {
                var count = Math.Min(films.Count, film.FrameCount - first);
                var from = first;
                Parallel.For(0, count, new ParallelOptions { CancellationToken = stop }, i => films[i].Render(from + i, buffers[i]));
                for (var i = 0; i < count; i++)
                {
                    await input.WriteAsync(buffers[i], stop);
                }
            }

            return null;
        }
        catch (IOException e)
        {
            // ffmpeg closed its input early: its own message says why.
            return $"ffmpeg stopped reading frames ({e.Message})";
        }
        catch (OperationCanceledException)
        {
            return "stopped";
        }
    }

    private static async Task<string> Said(Task<string> errors)
    {
        try
        {
            return (await errors.WaitAsync(TimeSpan.FromSeconds(5))).Trim();
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException or IOException)
        {
            return "";
        }
    }
}
