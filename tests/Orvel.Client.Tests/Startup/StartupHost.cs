using Orvel.Client.Host;
using Orvel.Client.Scene;
using Orvel.Client.Startup;
using Orvel.Client.Tests.Lua;

namespace Orvel.Client.Tests.Startup;

/// <summary>A test host with the game's built-in dialog template and texts, a host component and fresh startup statics.</summary>
internal static class StartupHost
{
    private static readonly string[] BuiltinFiles = [MessageBox.TEMPLATE + ".template.json", LoginI18N.FILE];

    public static TestHost Create(params (string Name, string Source)[] modules)
    {
        ResetStatics();
        var host = TestHost.WithModules([("util/defs", ""), ("game_driver", "return {}"), .. modules]);
        Orvel.Engine.Media.MediaModule.Install(host.Engine);
        foreach (var file in BuiltinFiles)
        {
            host.Write(file, File.ReadAllText(Path.Combine(RepositoryContent(), file)));
        }

        host.Write(Game.LOGIN_SCENE + ".scene.json", """{ "name": "Login", "objects": [] }""");
        return host;
    }

    public static Game AddGame(TestHost host) => host.Engine.CreateObject("GameHost").AddComponent<Game>();

    /// <summary>Puts the process-wide startup state back (each test starts as a fresh process would).</summary>
    public static void ResetStatics()
    {
        MessageBox.Dispose();
        LoginI18N.Reset();
        SDKInterface.Reset();
        LoginData.Clear();
        GyroscopeRotate.EnableGyroscope(false);
        Report.ReportURL = null;

        // Other tests leave the host's report seams as no-ops; the startup tests report for real.
        HostSeams.SetReportUrl = url => Report.ReportURL = url;
        HostSeams.ReportStartGame = Report.StartGame;
    }

    public static string RepositoryContent()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Orvel.sln")))
            {
                return Path.Combine(folder.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("the repository's content folder was not found above the test's folder");
    }
}
