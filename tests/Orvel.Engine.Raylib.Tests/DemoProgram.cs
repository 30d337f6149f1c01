using Orvel.DevServer.Content;
using Orvel.Engine.Assets.Bundles;
using Orvel.TestSupport;
using StbImageSharp;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The built program (orvel.dll) run in a window on a copy of the game's content in which a demo scene is the login
/// scene and the boot starts Lua at once: the client's components live in the program, so demo scenes with a Lua
/// driver are tried this way.
/// </summary>
internal static class DemoProgram
{
    /// <summary>Without the startup screen in its login scene nothing would start Lua, so this boot starts it at once.</summary>
    private const string BOOT_SCENE =
        """{ "name": "Boot", "objects": [ { "name": "Game", "components": [ { "type": "LuaBootstrap" }, { "type": "Game" } ] } ] }""";

    /// <summary>
    /// Copies the content into <paramref name="run"/>/content, with the pictures and sounds a content build
    /// generates, and with <paramref name="scene"/> (a content file path) as the login scene.
    /// </summary>
    /// <returns>The copied content folder; the caller puts its game driver at "Assets/Dev/Lua/game_driver.lua".</returns>
    public static string PrepareContent(string run, string scene)
    {
        var content = Path.Combine(run, "content");
        LooseContent.Write(RepositoryFolder.Content(), content, ContentConverters.All);
        File.Copy(Path.Combine(content, scene), Path.Combine(content, "Assets/Art/Scene/01_Login.scene.json"), overwrite: true);
        File.WriteAllText(Path.Combine(content, "Assets/Art/Scene/00_Boot.scene.json"), BOOT_SCENE);
        return content;
    }

    /// <summary>
    /// Runs the program on <paramref name="content"/> with its data, log and screenshot in <paramref name="run"/> and
    /// the screenshot options in <paramref name="arguments"/>; fails with the program's output when it does not end well.
    /// </summary>
    public static (string Log, Screenshot Shot) Run(string run, string content, params string[] arguments)
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var program = Path.Combine(RepositoryFolder.Root(), "src", "Orvel.Desktop", "bin", configuration, "net10.0", "orvel.dll");
        Assert.True(File.Exists(program), $"{program} is missing: build the solution first");

        var data = Directory.CreateDirectory(Path.Combine(run, "data")).FullName;
        var log = Path.Combine(run, "log.txt");
        var output = Path.Combine(run, "shot.png");
        var (exitCode, console) = WindowRun.Run([program, "--content", content, "--data", data, "--log", log, "--screenshot", output, .. arguments]);
        Assert.True(exitCode == 0 && File.Exists(output) && File.Exists(log), $"the program failed ({exitCode}):\n{console}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(output), ColorComponents.RedGreenBlueAlpha);
        return (File.ReadAllText(log), new Screenshot(image.Width, image.Height, image.Data, console));
    }
}
