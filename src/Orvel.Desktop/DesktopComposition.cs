using Orvel.Client.Context;
using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.Desktop;

/// <summary>The program's composition of engine and client, which the end-to-end tests build their runs with too.</summary>
public static class DesktopComposition
{
    /// <summary>
    /// Binds the engine's main thread to the calling thread, adds the engine's modules, composes the client (its
    /// context is live on the calling flow from here on), registers the program's own components, points the
    /// transport library's lines at the engine's log and creates the remote console when the preferences ask for it.
    /// </summary>
    /// <returns>The run's context; disposing it ends the run.</returns>
    public static ClientContext Compose(GameEngine engine, NetworkReach network)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.MainThread.BindToCurrentThread();
        EngineComposition.AddStandardModules(engine);
        engine.Device.Network = network;
        var context = ClientComposition.Compose(engine);
        engine.Registry.RegisterAssembly(typeof(DesktopComposition).Assembly);
        Net.TransportLog.Sink = engine.Log.Warning;
        RemoteCtrl.RemoteCtrl.CreateIfEnabled(engine);
        return context;
    }
}
