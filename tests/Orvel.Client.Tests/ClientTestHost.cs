using Orvel.Client.Context;
using Orvel.Engine;
using Orvel.TestSupport;

namespace Orvel.Client.Tests;

/// <summary>
/// One client run for one test: the shared headless engine host (temporary folder, manual clock, log capture, bound
/// main thread, the program's module composition) with the client composed over it as the program composes it,
/// its context live on the test's flow. Disposing it ends the run (Lua closed, the connection closed, the engine
/// shut down) and deletes the folder, so nothing is left for the next test.
/// </summary>
/// <remarks>
/// The client layer lives here rather than in the shared project, which stays engine-level: the engine's own tests
/// build on it without the client, its Lua and its database.
/// </remarks>
internal sealed class ClientTestHost : IDisposable
{
    public ClientTestHost(EngineTestHostOptions? options = null)
    {
        Host = new EngineTestHost(options);
        Context = ClientComposition.Compose(Host.Engine);
    }

    public EngineTestHost Host { get; }

    public GameEngine Engine => Host.Engine;

    /// <summary>The test's client run, live on the test's flow.</summary>
    public ClientContext Context { get; }

    public LogCapture Log => Host.Log;

    public void Dispose()
    {
        Context.Dispose();
        Host.Dispose();
    }
}
