using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>A test that needs an X server: it runs where DISPLAY is set or xvfb-run is installed, and is skipped otherwise.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRun.Launcher() is null)
        {
            Skip = "no X server: DISPLAY is not set and xvfb-run is not installed (bash scripts/setup-system.sh installs it)";
        }
    }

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
