using System.Diagnostics;
using System.Runtime.CompilerServices;
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Net;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.Engine.Core;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.DevServer.Tests.Scripts;

/// <summary>A headless client engine with a running Lua environment, stepped frame by frame as the game host steps it.</summary>
internal sealed class ScriptHost : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly string _root = Directory.CreateTempSubdirectory("orvel-scripts-").FullName;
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
        Engine = new GameEngine(new EngineOptions { Paths = new AppPaths(Path.Combine(_root, "data"), Path.Combine(_root, "builtin")), Assets = assets });
        EngineComposition.AddStandardModules(Engine);
        Engine.MainThread.BindToCurrentThread();
        _context = ClientComposition.Compose(Engine);
        LuaRuntime.Initialize();
    }

    public GameEngine Engine { get; }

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
            Engine.RunFrame(1 / 30f);
            NetworkSystem.Instance().processMsg();
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        _context.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>An example of the getting-started page (docs/examples).</summary>
    public static string Example(string name, [CallerFilePath] string source = "")
    {
        var folder = Path.GetDirectoryName(source);
        while (folder is not null && !File.Exists(Path.Combine(folder, "Orvel.sln")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        return File.ReadAllText(Path.Combine(folder!, "docs", "examples", name));
    }
}
