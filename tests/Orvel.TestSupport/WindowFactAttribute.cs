using Xunit;

namespace Orvel.TestSupport;

/// <summary>A test that opens a window: it runs where DISPLAY is set or xvfb-run is installed, and is skipped (never passed) otherwise.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowLauncher.Missing;

    /// <summary>Set for tests that decode video: without ffmpeg they are skipped too.</summary>
    public bool NeedsFfmpeg
    {
        get;
        set
        {
            field = value;
            if (value && Skip is null && FfmpegFactAttribute.Missing is { } missing)
            {
                Skip = missing;
            }
        }
    }
}
