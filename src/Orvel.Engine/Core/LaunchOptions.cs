namespace Orvel.Engine.Core;

/// <summary>Choices made on the program's command line that the game reads.</summary>
public sealed record LaunchOptions
{
    /// <summary>A settings file to use instead of the built-in one.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Developer mode: assets come straight from this content folder.</summary>
    public string? ContentFolder { get; init; }
}
