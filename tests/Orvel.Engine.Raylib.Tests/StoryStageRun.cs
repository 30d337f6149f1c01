namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The built program on a copy of the content with the player signed in and the story opened from the menu at once,
/// walked by taps that turn pages (and take the first choice, which lies under them), each run in a folder of its own.
/// </summary>
internal sealed class StoryStageRun : IDisposable
{
    /// <summary>The menu's Story button twice, then a tap on the middle of the screen every 0.9 s: each shows a page whole or turns it.</summary>
    public static readonly string Walk = Taps(120);

    private const string LOGIN_SCENE = """
        { "name": "Login", "objects": [ { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": { "background": [0.06, 0.07, 0.11] } } ] } ] }
        """;

    private const string SIGNED_IN_DRIVER = """
        sdkSystem.playerName = 'Reader'
        SDKInterface.logined = true
        return require 'menu_driver'
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-story-").FullName;

    /// <summary>The walk up to <paramref name="untilSeconds"/> of game time, then whatever <paramref name="then"/> adds.</summary>
    public static string Taps(double untilSeconds, string then = "")
    {
        var lines = new List<string> { "1.0 tap 220 318", "1.6 tap 220 318" };
        for (var t = 3.0; t <= untilSeconds; t += 0.9)
        {
            lines.Add(FormattableString.Invariant($"{t:0.0} tap 640 319"));
        }

        return string.Join('\n', lines) + "\n" + then + "\n";
    }

    /// <summary>Runs the game with <paramref name="walk"/> until a log line, and returns the log and the picture taken then.</summary>
    public (string Log, Screenshot Shot) Run(string name, string walk, string when)
    {
        var run = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
        var content = DemoProgram.PrepareContent(run, "Assets/Art/Scene/00_Boot.scene.json");
        File.WriteAllText(Path.Combine(content, "Assets/Art/Scene/01_Login.scene.json"), LOGIN_SCENE);
        var lua = Path.Combine(content, "Assets/Dev/Lua");
        File.Move(Path.Combine(lua, "game_driver.lua"), Path.Combine(lua, "menu_driver.lua"));
        File.WriteAllText(Path.Combine(lua, "game_driver.lua"), SIGNED_IN_DRIVER);
        var input = Path.Combine(run, "input.txt");
        File.WriteAllText(input, walk);
        return DemoProgram.Run(run, content, "--input", input, "--screenshot-when", when);
    }

    /// <summary>
    /// Content faults the story logs as errors: a sheet row, a missing picture or template, a Lua error. No game server
    /// runs here, so the game's connection failing to reach one is not the story's fault.
    /// </summary>
    public static void AssertNoStoryErrors(string log)
    {
        var errors = log.Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal) && !l.Contains("http request fail", StringComparison.Ordinal)
            && !l.Contains("[ NetTransfer ]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join('\n', errors));
    }

    public static void AssertInOrder(string log, params string[] lines)
    {
        var at = 0;
        foreach (var line in lines)
        {
            var found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{line}\" is not in the log after \"{log[..at].Split('\n').LastOrDefault(l => l.Length > 0)}\":\n{log}");
            at = found + line.Length;
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
