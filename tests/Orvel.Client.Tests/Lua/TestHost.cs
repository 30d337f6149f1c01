using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.Engine.Core;
using Orvel.TestSupport;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.Lua;

/// <summary>
/// A client run (<see cref="ClientTestHost"/>) over a temporary content folder, with every log line kept. Lua
/// modules are written as "Assets/Dev/Lua/&lt;name&gt;.lua" and reachable without the extension, as in the game.
/// </summary>
internal sealed class TestHost : IDisposable
{
    public const float FRAME = 1f / 30;

    private readonly string _root;
    private readonly ContentFolderAssets _assets;
    private readonly ClientTestHost _run;

    /// <param name="contentRoot">An existing content folder to read (left as it is); by default a new empty one.</param>
    public TestHost(LaunchOptions? launch = null, string? contentRoot = null)
    {
        _root = Directory.CreateTempSubdirectory("orvel-client-").FullName;
        ContentRoot = contentRoot ?? Path.Combine(_root, "content");
        Directory.CreateDirectory(ContentRoot);
        _assets = new ContentFolderAssets(ContentRoot);
        _assets.SetPathAlias(Game.AssetPathAlias);
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        _run = new ClientTestHost(new EngineTestHostOptions { DataFolder = data, Assets = _assets, Launch = launch ?? new LaunchOptions() });
    }

    public GameEngine Engine => _run.Engine;

    /// <summary>The test's client run, live on the test's flow.</summary>
    public ClientContext Context => _run.Context;

    public string ContentRoot { get; }

    /// <summary>Every line logged so far, in order.</summary>
    public IReadOnlyList<LogEntry> Logs => _run.Log.Entries;

    /// <summary>A host with these Lua modules (name without extension → source).</summary>
    public static TestHost WithModules(params (string Name, string Source)[] modules) => WithModules(new LaunchOptions(), modules);

    /// <inheritdoc cref="WithModules((string Name, string Source)[])"/>
    public static TestHost WithModules(LaunchOptions launch, params (string Name, string Source)[] modules)
    {
        var host = new TestHost(launch);
        foreach (var (name, source) in modules)
        {
            host.WriteModule(name, source);
        }

        return host;
    }

    /// <summary>A host with a running Lua environment (empty "util/defs", an empty entry table) and these modules.</summary>
    public static TestHost WithLua(params (string Name, string Source)[] modules) => WithLua(new LaunchOptions(), modules);

    /// <inheritdoc cref="WithLua((string Name, string Source)[])"/>
    public static TestHost WithLua(LaunchOptions launch, params (string Name, string Source)[] modules)
    {
        var host = WithModules(launch, [("util/defs", ""), ("util/cs_entry", "return {}"), .. modules]);
        LuaRuntime.Initialize();
        return host;
    }

    /// <summary>Runs a chunk in the current environment and returns its results; Lua errors propagate.</summary>
    public static object?[] Run(string source) => LuaRuntime.GetLuaEnv()!.DoString(source, LuaRuntime.CHUNK_NAME);

    public void WriteModule(string name, string source) => Write($"{LuaRuntime.MODULE_ROOT}{name}.lua", source);

    public void Write(string assetPath, string content)
    {
        var file = Path.Combine(ContentRoot, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        _assets.Rescan();
    }

    public void WriteBuiltin(string relativePath, string content)
    {
        var file = Engine.Paths.BuiltinFile(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
    }

    public void Frames(int count = 1) => _run.Host.StepFrames(count, FRAME);

    /// <summary>One frame whose input step first feeds the device, as a window does, then <paramref name="count"/> - 1 more.</summary>
    public void Frames(int count, Action<DeviceState> input)
    {
        _run.Host.Step(FRAME, input);
        Frames(count - 1);
    }

    /// <summary>Runs frames until the condition holds, for at most 15 s of wall time (network work finishes off the main thread).</summary>
    public void FramesUntil(Func<bool> condition, string what) => _run.Host.WaitUntil(condition, what, frame: FRAME);

    /// <summary>The texts of the log lines at a level, in order.</summary>
    public List<string> Lines(LogLevel level) => [.. Logs.Where(e => e.Level == level).Select(e => e.Text)];

    /// <summary>Information lines: what scripts printed, in order.</summary>
    public List<string> Printed => Lines(LogLevel.Info);

    public void Dispose()
    {
        _run.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
