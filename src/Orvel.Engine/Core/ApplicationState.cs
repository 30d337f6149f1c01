namespace Orvel.Engine.Core;

/// <summary>What the program asks of the operating system, and what the game asks of the program.</summary>
public sealed class ApplicationState
{
    /// <summary>Keep running frames while the window has no focus.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>Keep the screen from dimming or locking while the game runs.</summary>
    public bool NeverSleep { get; set; }

    public bool IsPaused { get; internal set; }

    public bool HasFocus { get; internal set; } = true;

    /// <summary>Set once the game asked to quit; the frame loop stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the game opens an address in the system browser; the desktop program hands it on.</summary>
    public event Action<string>? UrlOpened;

    /// <summary>Why the game could not start (the first reason given), or null; the program then exits non-zero.</summary>
    public string? FailureReason { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Records that the game cannot go on; the screen says why and the player quits from there.</summary>
    public void Fail(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        FailureReason ??= reason;
    }

    public void OpenUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        UrlOpened?.Invoke(url);
    }
}
