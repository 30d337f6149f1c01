using Orvel.Client.Tests.Lua;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.DemoGame;

/// <summary>A Lua host with the demo game's connection modules as content ships them, and its log helpers.</summary>
internal static class DemoModules
{
    private static readonly string[] MODULES = ["util/defs", "game/protocol", "game/server"];

    public static TestHost Host()
    {
        var lua = Path.Combine(RepositoryFolder.Content(), "Assets", "Dev", "Lua");
        var modules = MODULES.Select(name => (name, File.ReadAllText(Path.Combine(lua, name + ".lua")))).ToArray();
        return TestHost.WithLua(modules);
    }
}
