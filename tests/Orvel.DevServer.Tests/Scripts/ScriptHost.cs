using System.Diagnostics;
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Net;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.TestSupport;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.DevServer.Tests.Scripts;

/// <summary>A headless client run (the shared engine test host with the client composed over it) with a running Lua
/// environment, stepped frame by frame as the game host steps it.</summary>
internal sealed class ScriptHost : IDisposable
{
    private const float FRAME = 1 / 30f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _root = Directory.CreateTempSubdirectory("orvel-scripts-").FullName;
    private readonly EngineTestHost _host;
    private readonly ClientContext _context;

    public ScriptHost()
    {
        var content = Path.Combine(_root, "content");
        var lua = Path.Combine(content, "Assets", "Dev", "Lua", "util");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "defs.lua"), "");
        File.WriteAllText(Path.Combine(lua, "cs_entry.lua"), "return {}");
        var assets = new ContentFolderAssets(content);
        assets.SetPathAlias(Game.AssetPathAlias);
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        _host = new EngineTestHost(new EngineTestHostOptions { DataFolder = data, Assets = assets });
        _context = ClientComposition.Compose(Engine);
        LuaRuntime.Initialize();
    }

    public GameEngine Engine => _host.Engine;

    public string DataFolder => Engine.Paths.PersistentData;

    /// <summary>Runs a chunk; its first result becomes the global <paramref name="resultGlobal"/> for later queries.</summary>
    public void RunInto(string resultGlobal, string source)
    {
        var env = LuaRuntime.GetLuaEnv()!;
        var results = env.DoString(source, "example");
        env.SetGlobal(resultGlobal, results.Length > 0 ? results[0] : null);
        foreach (var result in results)
        {
            (result as IDisposable)?.Dispose();
        }
    }

    public object?[] Query(string source) => LuaRuntime.GetLuaEnv()!.DoString(source, "query");

    /// <summary>Steps frames (engine, then the network receive step, as the host does) until the script's condition holds.</summary>
    public void FramesUntil(string condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!Query("return " + condition)[0]!.Equals(true))
        {
            Assert.True(clock.Elapsed < Patience, $"timed out waiting for {what}");
            _host.Step(FRAME);
            NetworkSystem.Instance().processMsg();
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        _context.Dispose();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>An example of the getting-started page (docs/examples).</summary>
    public static string Example(string name) => File.ReadAllText(Path.Combine(RepositoryFolder.Root(), "docs", "examples", name));
}
