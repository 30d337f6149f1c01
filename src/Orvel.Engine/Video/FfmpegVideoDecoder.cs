/*
 * Turns a local video file into a running ffmpeg process whose output pipe carries raw RGBA
 * frames. TryCreate finds both programs on the path, and Open then checks the file, has TryProbe
 * ask ffprobe for size and frame rate, and starts ffmpeg. The size must be known first, because
 * raw video has no header and FfmpegVideoStream cuts the pipe into frames by width and height
 * alone. Failures to find, probe or start come back as null with a reason.
 */
using System.Diagnostics;
using System.Globalization;

namespace Orvel.Engine.Video;

/// <summary>Decodes videos with the system's ffmpeg program, reading raw RGBA frames from its output pipe.</summary>
/// <remarks>
/// Only local files are opened, and ffmpeg is told to read nothing but files, so a video address cannot make it
/// fetch from the network or run other protocols.
/// </remarks>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    private readonly string _ffmpeg;
    private readonly string? _ffprobe;
    /// <summary>
    /// The write time is part of the key, so a file replaced under the same path is probed afresh.
    /// Failed probes are not stored and run again at the next Open.
    /// </summary>
    private readonly Dictionary<(string Path, DateTime Written), (int Width, int Height, double Rate)> _probed = [];

    private FfmpegVideoDecoder(string ffmpeg, string? ffprobe)
    {
        _ffmpeg = ffmpeg;
        _ffprobe = ffprobe;
    }

    /// <summary>A decoder when ffmpeg (and ffprobe) are on the path; null otherwise.</summary>
    public static FfmpegVideoDecoder? TryCreate()
    {
        var ffmpeg = FindOnPath("ffmpeg");
        var ffprobe = FindOnPath("ffprobe");
        return ffmpeg is null || ffprobe is null ? null : new FfmpegVideoDecoder(ffmpeg, ffprobe);
    }

    public IVideoStream? Open(string path, out string? error)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            error = $"no video file at '{path}'";
            return null;
        }

        // A looping video opens again at every loop: its measures are read once per file version.
        var key = (full, File.GetLastWriteTimeUtc(full));
        if (!_probed.TryGetValue(key, out var probed))
        {
            if (!TryProbe(full, out var w, out var h, out var r, out error))
            {
                return null;
            }

            probed = (w, h, r);
            _probed[key] = probed;
        }

        var (width, height, rate) = probed;
        // A cached probe skips TryProbe, so error has no value yet on that path.
        error = null;
        var start = new ProcessStartInfo(_ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The "file:" prefix keeps a colon in the path from being read as a protocol name. The
        // rgba format gives four bytes a pixel, which the stream's frame size relies on: 640x360
        // is 921,600 bytes a frame.
        foreach (var argument in (string[])["-nostdin", "-v", "error", "-protocol_whitelist", "file", "-i", "file:" + full, "-f", "rawvideo", "-pix_fmt", "rgba", "-"])
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                error = "ffmpeg did not start";
                return null;
            }

            // The stream takes over the process: disposing the stream is what ends ffmpeg and
            // closes its pipes.
            return new FfmpegVideoStream(process, width, height, rate);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = $"ffmpeg did not start: {e.Message}";
            return null;
        }
    }

    private bool TryProbe(string path, out int width, out int height, out double rate, out string? error)
    {
        width = height = 0;
        rate = 30;
        var start = new ProcessStartInfo(_ffprobe!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])["-v", "error", "-protocol_whitelist", "file", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate", "-of", "csv=p=0", "file:" + path])
        {
            start.ArgumentList.Add(argument);
        }

        using var probe = Process.Start(start);
        if (probe is null)
        {
            error = "ffprobe did not start";
            return false;
        }

        var output = probe.StandardOutput.ReadToEnd();
        if (!probe.WaitForExit(10_000))
        {
            probe.Kill();
            error = "ffprobe took too long";
            return false;
        }

        var parts = output.Trim().Split(',');
        // Expects one line such as "1920,1080,30000/1001". Sizes below 1 are refused, as no frame
        // could be cut from the pipe with them.
        if (parts.Length < 3 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out width) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out height) || width < 1 || height < 1)
        {
            error = $"'{path}' has no video stream ffprobe can read";
            return false;
        }

        // The rate is a fraction: "30000/1001" gives about 29.97. With "0/0" the checks fail and
        // rate keeps the 30 set at the top, so playback still has a usable pace.
        var fraction = parts[2].Split('/');
        if (fraction.Length == 2 && double.TryParse(fraction[0], CultureInfo.InvariantCulture, out var n) && double.TryParse(fraction[1], CultureInfo.InvariantCulture, out var d) && n > 0 && d > 0)
        {
            rate = n / d;
        }

        error = null;
        return true;
    }

    /// <summary>
    /// The first folder in PATH order wins. Empty entries are dropped, since combining one with the
    /// program name would look in the current directory.
    /// </summary>
    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
