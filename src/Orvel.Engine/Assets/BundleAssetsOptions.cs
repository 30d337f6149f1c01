namespace Orvel.Engine.Assets;

/// <summary>How a <see cref="BundleAssets"/> manager stores and fetches content.</summary>
public sealed record BundleAssetsOptions
{
    /// <summary>The folder downloaded content is kept in (under the persistent data folder).</summary>
    public required string CacheFolder { get; init; }

    /// <summary>The read-only built-in folder, for assets that ship with the program rather than in bundles.</summary>
    public string? BuiltinFolder { get; init; }

    /// <summary>Files downloaded at once.</summary>
    public int MaxConcurrentDownloads { get; init; } = 4;

    /// <summary>Seconds a transfer may go without receiving a byte before it is dropped and tried again.</summary>
    public int StallTimeoutSeconds { get; init; } = 30;

    /// <summary>
    /// The least a transfer must move on average over each <see cref="RateWindowSeconds"/>, in bytes per second, or
    /// it is dropped and tried again like any failure; 0 turns the check off.
    /// </summary>
    public long MinimumBytesPerSecond { get; init; } = 1024;

    /// <summary>The window the minimum rate is measured over.</summary>
    public double RateWindowSeconds { get; init; } = 30;

    /// <summary>Tries per file in one download (a dropped connection resumes; a bad digest starts over).</summary>
    public int AttemptsPerFile { get; init; } = 3;

    /// <summary>The largest version file accepted.</summary>
    public long MaxVersionFileBytes { get; init; } = 1 << 20;
}
