using Orvel.Client.Context;
using Orvel.Client.Http;
using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.Client.Tests.Http;

/// <summary>A fresh engine given to the client, its error lines, and frame stepping with chosen frame times.</summary>
public sealed class HttpHarness : IDisposable
{
    public HttpHarness()
    {
        Folder = Directory.CreateTempSubdirectory("orvel-http-").FullName;
        var log = new Log();
        log.MessageLogged += e =>
        {
            if (e.Level == LogLevel.Error)
            {
                lock (Errors)
                {
                    Errors.Add(e.Text);
                }
            }
        };
        Engine = new GameEngine(new EngineOptions { Paths = new AppPaths(Folder, Folder), Log = log });
        EngineComposition.AddStandardModules(Engine);
        Context = ClientComposition.Compose(Engine);
    }

    public GameEngine Engine { get; }

    public ClientContext Context { get; }

    public string Folder { get; }

    public List<string> Errors { get; } = [];

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until the condition holds, for at most 15 s of wall time.</summary>
    public void StepUntil(Func<bool> done, float frameSeconds = 0f, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        var spinner = default(SpinWait);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"gave up waiting for {what ?? "the condition"}");
            }

            Engine.RunFrame(frameSeconds);
            spinner.SpinOnce();
        }
    }

    /// <summary>Runs frames for a stretch of wall time, to show that something does not happen.</summary>
    public void StepFor(TimeSpan wall, float frameSeconds = 0f)
    {
        var end = DateTime.UtcNow + wall;
        while (DateTime.UtcNow < end)
        {
            Engine.RunFrame(frameSeconds);
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        Context.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
