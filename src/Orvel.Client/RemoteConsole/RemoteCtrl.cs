using Net;
using Orvel.Client.Context;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace RemoteCtrl;

/// <summary>
/// The remote debug console: registers this client with a developer's debug server, streams the log to it, runs
/// the Lua the server sends, switches debug options and moves files between the two.
/// </summary>
/// <remarks>
/// It runs whatever Lua the server sends, so it stays inert unless the developer's preference
/// <see cref="REMOTE_CONSOLE_KEY"/> is 1 (see <see cref="CreateIfEnabled"/>) or the player switched it on from the
/// game's settings (see <see cref="SwitchTo"/>).
/// Main thread, apart from the transfer's connect callback and reading thread and the upload and download threads.
/// </remarks>
public sealed partial class RemoteCtrl : Component
{
    public const string REMOTE_SERVER_IP_KEY = "remote_server_ip_v1";
    public const string REMOTE_SERVER_TCP_PORT_KEY = "remote_server_tcp_port_v1";
    public const string REMOTE_SERVER_HTTP_PORT_KEY = "remote_server_http_port_v1";
    public const string REMOTE_DEBUG_SWITCH_KEY = "remote_debug_swtich";
    public const string REMOTE_GUID_KEY = "remote_guid";
    public const string REMOTE_DEBUG_SWITCH_TS_KEY = "remote_debug_switch_ts";

    /// <summary>Integer preference: 1 lets the console be created; absent or anything else keeps it off.</summary>
    public const string REMOTE_CONSOLE_KEY = "remote_console_enabled";

    public const string DEFAULT_SERVER_IP = "127.0.0.1";
    public const int DEFAULT_SERVER_TCP_PORT = 6432;
    public const int DEFAULT_SERVER_HTTP_PORT = 8082;

    private readonly TransferQueue _transfers = new();

    /// <summary>The console made its own object (rather than being placed on one by content), which goes with it.</summary>
    private bool _ownsItsObject;
    private GameEngine? _engine;
    private ClientContext? _context;
    private string _serverIp = DEFAULT_SERVER_IP;
    private int _serverTcpPort = DEFAULT_SERVER_TCP_PORT;
    private int _serverHttpPort = DEFAULT_SERVER_HTTP_PORT;

    /// <summary>The live client run's console, set when it is created.</summary>
    public static RemoteCtrl? Instance => ClientContext.TryCurrent?.RemoteConsole;

    /// <summary>The debug server's address, an IP literal, read from the preferences when the console is created.</summary>
    public static string REMOTE_SERVER_IP => Instance?._serverIp ?? DEFAULT_SERVER_IP;

    public static int REMOTE_SERVER_TCP_PORT => Instance?._serverTcpPort ?? DEFAULT_SERVER_TCP_PORT;

    public static int REMOTE_SERVER_HTTP_PORT => Instance?._serverHttpPort ?? DEFAULT_SERVER_HTTP_PORT;

    /// <summary>What bounds the file transfers; tests lower it.</summary>
    internal TransferLimits TransferLimits { get; set; } = TransferLimits.Default;

    /// <summary>The log identity from the last registration response; null until then.</summary>
    public string? Logid { get; private set; }

    /// <summary>Set when the console was created while allowed to run (the preference or the player's switch), and so runs.</summary>
    public bool IsRunning => trans is not null;

    /// <summary>The connection, made once when the console starts.</summary>
    internal Transfer? trans { get; private set; }

    private GameEngine engine => _engine ?? throw new InvalidOperationException("RemoteCtrl has not been created");

    /// <summary>True when the preferences let the console be created.</summary>
    public static bool IsEnabled(PlayerPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        return preferences.GetInt(REMOTE_CONSOLE_KEY) == 1;
    }

    /// <summary>Creates the console on an object that survives scene loads, if the preferences ask for it.</summary>
    /// <returns>The console (the existing one if there is one), or null when it is off.</returns>
    public static RemoteCtrl? CreateIfEnabled(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!IsEnabled(engine.Preferences))
        {
            return null;
        }

        return existingOrNew(engine);
    }

    /// <summary>The live run's console when it belongs to <paramref name="engine"/>, else a new one on an object that
    /// survives scene loads.</summary>
    private static RemoteCtrl existingOrNew(GameEngine engine)
    {
        if (Instance is { IsDestroyed: false } existing && existing._engine == engine)
        {
            return existing;
        }

        var holder = engine.CreateObject(nameof(RemoteCtrl));
        holder.KeepAcrossSceneLoads();
        var console = holder.AddComponent<RemoteCtrl>();
        console._ownsItsObject = true;
        return console;
    }

    protected override void OnCreated()
    {
        _engine = Engine;
        if (!IsEnabled(_engine.Preferences) && ClientContext.TryCurrent is not { RemoteConsoleSwitchedOn: true })
        {
            _engine.Log.Warning($"RemoteCtrl stays off: the player preference \"{REMOTE_CONSOLE_KEY}\" is not 1");
            return;
        }

        _context = ClientContext.Current;
        _context.RemoteConsole = this;
        Logid = null;
        readSettings(_engine.Preferences);
        startLog();
        startNet();
    }

    protected override void OnQuit() => trans?.Disconnect();

    protected override void OnDestroyed()
    {
        if (trans is null)
        {
            return;
        }

        engine.Log.MessageLogged -= logCallback;
        trans.Dispose();
        _transfers.Dispose();
        if (_context?.RemoteConsole == this)
        {
            _context.RemoteConsole = null;
        }
    }

    private void readSettings(PlayerPreferences preferences)
    {
        _serverIp = preferences.GetString(REMOTE_SERVER_IP_KEY, DEFAULT_SERVER_IP);
        _serverTcpPort = preferences.GetInt(REMOTE_SERVER_TCP_PORT_KEY, DEFAULT_SERVER_TCP_PORT);
        _serverHttpPort = preferences.GetInt(REMOTE_SERVER_HTTP_PORT_KEY, DEFAULT_SERVER_HTTP_PORT);
        DEBUG_SWITCH = preferences.GetInt(REMOTE_DEBUG_SWITCH_KEY) == 1;
    }

    private void startNet()
    {
        trans = new TransferTcp();
        waitconn = false;
        _recvconn = false;
        StartTask(connectionRoutine());
        StartTask(receiveRoutine());
    }
}
