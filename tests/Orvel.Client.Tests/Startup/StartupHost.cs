/*
 * Builds the engine host shared by the startup tests: stub script modules, the media module, the
 * dialog template and texts copied from the repository, and an empty login scene.
 */
using Orvel.Client.Host;
using Orvel.Client.Scene;
using Orvel.Client.Startup;
using Orvel.Client.Tests.Lua;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Startup;

/// <summary>A test host with the game's built-in dialog template and texts.</summary>
internal static class StartupHost
{
    private static readonly string[] BuiltinFiles = [MessageBox.TEMPLATE + ".template.json", LoginI18N.FILE];

    public static TestHost Create(params (string Name, string Source)[] modules)
    {
        // The two stubs stand in for scripts that the startup code expects, and a test adds its
        // own modules after them.
        var host = TestHost.WithModules([("util/defs", ""), ("game_driver", "return {}"), .. modules]);
        Orvel.Engine.Media.MediaModule.Install(host.Engine);
        foreach (var file in BuiltinFiles)
        {
            // Copying the repository's own files means that a change to the template or texts
            // shows up in these tests.
            host.Write(file, File.ReadAllText(Path.Combine(RepositoryContent(), file)));
        }

        host.Write(Game.LOGIN_SCENE + ".scene.json", """{ "name": "Login", "objects": [] }""");
        return host;
    }

    public static Game AddGame(TestHost host) => host.Engine.CreateObject("GameHost").AddComponent<Game>();

    public static string RepositoryContent() => RepositoryFolder.Content();
}
