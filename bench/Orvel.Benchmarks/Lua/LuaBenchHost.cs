using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Lua.Binding;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.Engine.Core;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Benchmarks.Lua;

/// <summary>A headless engine over a temporary content folder holding the given Lua modules, with the client's Lua environment running.</summary>
internal sealed class LuaBenchHost : IDisposable
{
    private readonly string _folder;
    private readonly ClientContext _context;

    public LuaBenchHost(params (string Name, string Source)[] modules)
    {
        _folder = Directory.CreateTempSubdirectory("orvel-lua-bench-").FullName;
        var content = Path.Combine(_folder, "content");
        // The empty defaults first: a module of the same name, written after, takes their place.
        (string Name, string Source)[] files = [("util/defs", ""), ("util/cs_entry", "return {}"), .. modules];
        foreach (var (name, source) in files)
        {
            var file = Path.Combine(content, LuaRuntime.MODULE_ROOT, name + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, source);
        }

        var assets = new ContentFolderAssets(content);
        assets.SetPathAlias(Game.AssetPathAlias);
        Engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder), Assets = assets, RealTime = () => 0 });
        EngineComposition.AddStandardModules(Engine);
        _context = ClientComposition.Compose(Engine);
        LuaRuntime.Initialize();
        Env = LuaRuntime.GetLuaEnv()!;
    }

    public GameEngine Engine { get; }

    public LuaEnv Env { get; }

    public void Dispose()
    {
        _context.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
