using Orvel.Engine.Assets;
using Orvel.Engine.Core;

namespace Orvel.TestSupport;

/// <summary>What a test host's engine is built with; every field has a default fit for a headless test.</summary>
public sealed class EngineTestHostOptions
{
    /// <summary>The data and built-in folder; null makes a temporary folder that the host deletes.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Where assets come from; by default the files of the data folder.</summary>
    public IAssetManager? Assets { get; init; }

    public LaunchOptions Launch { get; init; } = new();

    public int ScreenWidth { get; init; } = 800;

    public int ScreenHeight { get; init; } = 600;
}
