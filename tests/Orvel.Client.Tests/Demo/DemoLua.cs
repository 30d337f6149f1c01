using Orvel.Client.Tests.Lua;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Demo;

/// <summary>A headless Lua run with the demo game's own modules (as shipped) and any fixture modules.</summary>
internal static class DemoLua
{
    public static TestHost With(string[] shipped, params (string Name, string Source)[] fixtures)
    {
        var lua = Path.Combine(RepositoryFolder.Content(), "Assets", "Dev", "Lua");
        var modules = shipped.Select(name => (name, File.ReadAllText(Path.Combine(lua, name + ".lua"))));
        return TestHost.WithLua([("util/defs", File.ReadAllText(Path.Combine(lua, "util", "defs.lua"))), .. modules, .. fixtures]);
    }

    /// <summary>Runs a chunk that returns one string.</summary>
    public static string Text(string source) => (string)TestHost.Run(source)[0]!;
}
