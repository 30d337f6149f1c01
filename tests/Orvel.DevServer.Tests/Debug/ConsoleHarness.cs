using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.DevServer.Debug;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.Engine.Core;
using Orvel.TestSupport;
using LuaRuntime = Orvel.Client.Lua.Lua;
using RemoteConsole = RemoteCtrl.RemoteCtrl;

namespace Orvel.DevServer.Tests.Debug;

/// <summary>
/// The real debug server on free loopback ports with its prompt, and a headless client whose console is attached
/// to it. The client's frames are stepped on the test's thread with a manual clock; every wait is bounded.
/// </summary>
internal sealed class ConsoleHarness : IAsyncDisposable
{
    public const float FRAME = 1f / 30;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly StringWriter _text;
    private EngineTestHost? _client;
    private ClientContext? _context;

    private ConsoleHarness(string root, StringWriter text, TextWriter output, DebugServer server)
    {
        Root = root;
        _text = text;
        Output = output;
        Server = server;
        Prompt = new DebugPrompt(server, output);
    }

    public string Root { get; }

    /// <summary>The server's output, written from its threads.</summary>
    public TextWriter Output { get; }

    public DebugServer Server { get; }

    public DebugPrompt Prompt { get; }

    public string FilesFolder => Server.FilesFolder;

    public string UploadsFolder => Server.UploadsFolder;

    public GameEngine Engine => _client!.Engine;

    public RemoteConsole Console { get; private set; } = null!;

    /// <summary>The client's persistent data folder.</summary>
    public string DataFolder => Engine.Paths.PersistentData;

    public string ServerText
    {
        get
        {
            lock (Output)
            {
                return _text.ToString();
            }
        }
    }

    public static async Task<ConsoleHarness> StartAsync()
    {
        var root = Directory.CreateTempSubdirectory("orvel-debug-").FullName;
        var text = new StringWriter();
        var config = new DebugServerConfig
        {
            TcpPort = 0,
            HttpPort = 0,
            FilesFolder = Path.Join(root, "files"),
            UploadsFolder = Path.Join(root, "uploads"),
        };
        Directory.CreateDirectory(config.FilesFolder);
        var output = TextWriter.Synchronized(text);
        var server = await DebugServer.StartAsync(config, output, CancellationToken.None);
        return new ConsoleHarness(root, text, output, server);
    }

    /// <summary>Builds the client on this thread (its main thread) and creates its console, attached to the server.</summary>
    /// <param name="preferences">Runs before the console reads its settings.</param>
    public RemoteConsole StartClient(Action<PlayerPreferences>? preferences = null, string device = "TestPhone 7")
    {
        _client = new EngineTestHost(new EngineTestHostOptions { DataFolder = Path.Join(Root, "client") });
        Engine.Device.DeviceModel = device;
        _context = ClientComposition.Compose(Engine);
        var prefs = Engine.Preferences;
        prefs.SetInt(RemoteConsole.REMOTE_CONSOLE_KEY, 1);
        prefs.SetString(RemoteConsole.REMOTE_SERVER_IP_KEY, "127.0.0.1");
        prefs.SetInt(RemoteConsole.REMOTE_SERVER_TCP_PORT_KEY, Server.TcpPort);
        prefs.SetInt(RemoteConsole.REMOTE_SERVER_HTTP_PORT_KEY, Server.HttpAddress.Port);
        preferences?.Invoke(prefs);
        Console = RemoteConsole.CreateIfEnabled(Engine) ?? throw new InvalidOperationException("the console was not created");
        return Console;
    }

    /// <summary>Starts the client and waits until the server has registered it.</summary>
    public DebugClient StartRegistered(Action<PlayerPreferences>? preferences = null)
    {
        StartClient(preferences);
        StepUntil(() => Console.Logid is not null && Server.Clients.Count == 1, "the client registers");
        return Server.Clients[0];
    }

    /// <summary>Gives the client a Lua environment whose entry modules are empty, as the game's start-up makes one.</summary>
    public void StartLua()
    {
        var content = Path.Join(Root, "content");
        foreach (var (name, source) in new[] { ("util/defs", ""), ("util/cs_entry", "return {}") })
        {
            var file = Path.Join(content, LuaRuntime.MODULE_ROOT, name + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, source);
        }

        var assets = new ContentFolderAssets(content);
        assets.SetPathAlias(Orvel.Client.Host.Game.AssetPathAlias);
        Engine.Assets = assets;
        LuaRuntime.Initialize();
    }

    /// <summary>Runs a prompt line; the server's answer goes to its output.</summary>
    public void Type(string line) => Assert.True(Prompt.Execute(line));

    /// <summary>Steps frames (a little real time apart, for the network) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        if (!condition() && !Waits.For(condition, Patience, () => Step()))
        {
            Assert.Fail($"timed out waiting until {what}; server output:\n{ServerText}\nclient log:\n{string.Join("\n", Lines())}");
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _client!.Step(FRAME);
        }
    }

    /// <summary>The client's log lines at a level (all levels when null).</summary>
    public List<string> Lines(LogLevel? level = null)
    {
        return [.. (_client?.Log.Entries ?? []).Where(e => level is null || e.Level == level).Select(e => e.Text)];
    }

    public async ValueTask DisposeAsync()
    {
        _context?.Dispose();
        _client?.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
