using Orvel.Client.Context;
using Orvel.Client.Http;
using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.Client.Tests.Http;

/// <summary>A client run (<see cref="ClientTestHost"/>), its error lines, and frame stepping with chosen frame times.</summary>
public sealed class HttpHarness : IDisposable
{
    private readonly ClientTestHost _run = new();

    public GameEngine Engine => _run.Engine;

    internal ClientContext Context => _run.Context;

    public string Folder => _run.Host.Folder;

    /// <summary>The error lines so far, in order.</summary>
    public IReadOnlyList<string> Errors => [.. _run.Log.Errors.Select(static e => e.Text)];

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until the condition holds, for at most 15 s of wall time.</summary>
    public void StepUntil(Func<bool> done, float frameSeconds = 0f, string? what = null) =>
        _run.Host.WaitUntil(done, what ?? "the condition", frame: frameSeconds);

    /// <summary>Runs frames for a stretch of wall time, to show that something does not happen.</summary>
    public void StepFor(TimeSpan wall, float frameSeconds = 0f)
    {
        var end = DateTime.UtcNow + wall;
        while (DateTime.UtcNow < end)
        {
            _run.Host.Step(frameSeconds);
            Thread.Yield();
        }
    }

    public void Dispose() => _run.Dispose();
}
