using Orvel.Client.Context;
using Orvel.Client.Tests.Http;
using Orvel.Engine;
using Orvel.Engine.Core;
using Ctrl = RemoteCtrl.RemoteCtrl;

namespace Orvel.Client.Tests.RemoteConsole;

/// <summary>A headless client on a temporary data folder with a manual clock, made the client's engine, whose console
/// points at a loopback port where nothing listens (unless a test says otherwise).</summary>
internal sealed class ConsoleHost : IDisposable
{
    public const float FRAME = 1f / 30;

    private readonly List<LogEntry> _logs = [];
    private double _realTime;

    public ConsoleHost()
    {
        DataFolder = Directory.CreateTempSubdirectory("orvel-remote-").FullName;
        var log = new Log();
        log.MessageLogged += entry =>
        {
            lock (_logs)
            {
                _logs.Add(entry);
            }
        };
        Engine = new GameEngine(new EngineOptions { Paths = new AppPaths(DataFolder, DataFolder), Log = log, RealTime = () => _realTime });
        EngineComposition.AddStandardModules(Engine);
        Context = ClientComposition.Compose(Engine);
        Engine.Preferences.SetInt(Ctrl.REMOTE_CONSOLE_KEY, 1);
        Engine.Preferences.SetInt(Ctrl.REMOTE_SERVER_TCP_PORT_KEY, TestHttpServer.FreePort());
    }

    public GameEngine Engine { get; }

    public ClientContext Context { get; }

    public string DataFolder { get; }

    public PlayerPreferences Preferences => Engine.Preferences;

    public Ctrl Start() => Ctrl.CreateIfEnabled(Engine) ?? throw new InvalidOperationException("the console is off");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _realTime += FRAME;
            Engine.RunFrame(FRAME);
        }
    }

    public List<string> Lines(LogLevel? level = null)
    {
        lock (_logs)
        {
            return [.. _logs.Where(e => level is null || e.Level == level).Select(e => e.Text)];
        }
    }

    public void Write(string relative, string text)
    {
        var path = Path.Join(DataFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        Context.Dispose();

        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
