using Orvel.Engine.Video;
using Xunit;

namespace Orvel.TestSupport;

/// <summary>A test that decodes video: it runs where ffmpeg and ffprobe are on the path, and is skipped (never passed) otherwise.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    /// <summary>Why video tests cannot run here, or null when they can.</summary>
    public static readonly string? Missing = FfmpegVideoDecoder.TryCreate() is null
        ? "ffmpeg and ffprobe are not both on the path (bash scripts/setup-system.sh installs them)"
        : null;

    public FfmpegFactAttribute()
    {
        if (Missing is not null)
        {
            Skip = Missing;
        }
    }

    /// <summary>Set for tests that count the process's open files, which only /proc/self/fd lists.</summary>
    public bool CountsOpenFiles
    {
        get;
        set
        {
            field = value;
            if (value && Skip is null && !Directory.Exists("/proc/self/fd"))
            {
                Skip = "no /proc/self/fd to count open files in";
            }
        }
    }
}
