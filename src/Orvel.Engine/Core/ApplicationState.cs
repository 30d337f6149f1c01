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

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        UrlOpened?.Invoke(url);
    }
}
