namespace Orvel.TestSupport;

/// <summary>How a test starts a process that opens a window: straight on the display, or under Xvfb when there is none.</summary>
public static class WindowLauncher
{
    /// <summary>The virtual screen Xvfb provides: large enough for the program's default window.</summary>
    public const string XVFB_SCREEN = "-screen 0 1280x800x24";

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Missing => Find() is null
        ? "no X server: DISPLAY is not set and xvfb-run is not installed (bash scripts/setup-system.sh installs it)"
        : null;

    /// <summary>The program and first arguments that run <c>dotnet</c> with a window, or null when nothing can show one.</summary>
    public static (string Program, string[] Arguments)? Find()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return ("dotnet", []);
        }

        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => Path.Combine(p, "xvfb-run"))
            .FirstOrDefault(File.Exists);
        return xvfb is null ? null : (xvfb, ["-a", "-s", XVFB_SCREEN, "dotnet"]);
    }

    /// <summary><see cref="Find"/>, for a test that has already been let run by <see cref="WindowFactAttribute"/>.</summary>
    /// <exception cref="InvalidOperationException">Neither a display nor xvfb-run is there.</exception>
    public static (string Program, string[] Arguments) Require() =>
        Find() ?? throw new InvalidOperationException(Missing);
}
