using Orvel.Engine.Assets;
using Orvel.Engine.Core;

namespace Orvel.Engine;

/// <summary>What an engine is built with.</summary>
public sealed class EngineOptions
{
    public required AppPaths Paths { get; init; }

    /// <summary>Seconds of real time since start; null uses a stopwatch. Tests pass a manual source.</summary>
    public Func<double>? RealTime { get; init; }

    public Log? Log { get; init; }

    /// <summary>Where assets come from; by default the files of the built-in folder.</summary>
    public IAssetManager? Assets { get; init; }

    public LaunchOptions Launch { get; init; } = new();
}
