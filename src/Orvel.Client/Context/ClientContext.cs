using System.Collections.Concurrent;
using Orvel.Client.Lua;
using Orvel.Client.Net;
using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.Client.Context;

/// <summary>
/// One run of the client: its engine, the game-server connection, event reporting, the Lua environments, the remote
/// console and the startup flow's state. The static entry points that scripts and callers name
/// (<c>Game.Instance</c>, <c>NetworkSystem.Instance()</c>, <c>Lua</c>, <c>Report</c>, <c>RemoteCtrl.Instance</c>, …)
/// read and write the live context.
/// </summary>
/// <remarks>
/// The live context belongs to the flow of execution (an <see cref="AsyncLocal{T}"/>): the program makes its one
/// context live on the main thread at start, each test host its own, so tests in parallel never see each other's.
/// Threads and timers started while a context is live see it; the parts that run off the main thread (the
/// connection's I/O callbacks, the watchdog's timer, file transfers) are given what they need when they are made and
/// do not look it up. Main thread only, apart from <see cref="Log"/>.
/// </remarks>
public sealed class ClientContext : IDisposable
{
    private static readonly AsyncLocal<ClientContext?> Live = new();

    /// <summary>Where lines go that are logged where no context is live (nothing logged is ever an error).</summary>
    private static readonly Log Unattached = new();

    private readonly ConcurrentDictionary<Type, object> _states = new();
    private readonly object _defaultTaskOwner = new();
    private NetworkSystem? _network;
    private object? _taskOwner;
    private bool _disposed;

    /// <summary>Makes a context over an engine; it is not live until <see cref="MakeCurrent"/>.</summary>
    public ClientContext(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        Lua = new LuaEnvironments(this);
    }

    /// <summary>The live context of this flow of execution.</summary>
    /// <exception cref="InvalidOperationException">None is live: no program or test host made one here.</exception>
    public static ClientContext Current =>
        Live.Value ?? throw new InvalidOperationException("no client context is live here: the program makes one at start, a test host one per test");

    /// <summary>The live context, or null.</summary>
    public static ClientContext? TryCurrent => Live.Value;

    /// <summary>The live context's log, or a log of its own where none is live.</summary>
    public static Log CurrentLog => Live.Value?.Log ?? Unattached;

    public GameEngine Engine { get; }

    public Log Log => Engine.Log;

    /// <summary>The game-server connection, made on first use; its events arrive on the engine's main thread.</summary>
    public NetworkSystem Network
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _network ??= new NetworkSystem(Engine);
        }
    }

    /// <summary>The connection if something has used it, without making one.</summary>
    internal NetworkSystem? NetworkIfMade => _network;

    /// <summary>The current Lua environment, the ones forgotten but not closed yet, the entry table and the watchdog.</summary>
    public LuaEnvironments Lua { get; }

    /// <summary>The report service's base address: from the settings, replaced by the entrance answer's "reportURL".</summary>
    public string? ReportUrl { get; set; }

    /// <summary>The live host component, or null.</summary>
    public Host.Game? Game { get; internal set; }

    /// <summary>The running remote console, or null.</summary>
    public RemoteCtrl.RemoteCtrl? RemoteConsole { get; internal set; }

    /// <summary>The player switched the remote console on for this run (the game keeps that choice, not the host).</summary>
    internal bool RemoteConsoleSwitchedOn { get; set; }

    /// <summary>
    /// The owner of every HTTP task: the host sets itself here so that cancelling its tasks cancels the requests too.
    /// Until it does, they share an owner of their own.
    /// </summary>
    public object HttpTaskOwner
    {
        get => _taskOwner ?? _defaultTaskOwner;
        set => _taskOwner = value;
    }

    /// <summary>Makes this the live context of the calling flow and of what it starts from now on.</summary>
    public void MakeCurrent() => Live.Value = this;

    /// <summary>
    /// Ends the run: the engine is shut down (components quit and are destroyed), the connection closed, every Lua
    /// environment closed and the per-run state dropped; nothing is left for a context made after it.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        var previous = Live.Value;
        Live.Value = this;
        try
        {
            Engine.Shutdown();
            _network?.Disconnect();
            Lua.Dispose();
            foreach (var state in _states.Values)
            {
                (state as IDisposable)?.Dispose();
            }

            _states.Clear();
        }
        finally
        {
            _disposed = true;
            Live.Value = previous == this ? null : previous;
        }
    }

    /// <summary>The run's instance of a small piece of state a static entry point keeps, made on first use.</summary>
    internal T State<T>()
        where T : class, new() => (T)_states.GetOrAdd(typeof(T), static _ => new T());
}
