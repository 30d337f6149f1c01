namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The battle screen run on its own by the real program in a window (the Battle scene and its driver as the game),
/// against a dev game server, with scripted input, until a log line.
/// </summary>
internal static class BattleGame
{
    public const string BATTLE = "Assets/Art/Scene/Battle/";

    /// <summary>The battle scene's driver as it is.</summary>
    public const string PLAIN = "return require 'battle_driver'";

    /// <summary>The report sink's address in the built-in settings.</summary>
    private const string REPORT_SINK = "http://127.0.0.1:5802/";

    /// <summary>
    /// Runs the battle in <paramref name="folder"/>/<paramref name="name"/> against the game server on
    /// <paramref name="port"/>; <paramref name="driver"/> is the game driver's Lua (it may wrap <c>require
    /// 'battle_driver'</c>), run once LoginData points at the server. Its log is <c>log.txt</c> in the run's folder.
    /// </summary>
    public static (string Log, Screenshot Shot) Run(string folder, string name, int port, string input, string when, string driver = PLAIN)
    {
        var run = Directory.CreateDirectory(Path.Combine(folder, name)).FullName;
        var content = DemoProgram.PrepareContent(run, BATTLE + "Battle.scene.json");
        var lua = Path.Combine(content, "Assets/Dev/Lua");
        File.Copy(Path.Combine(content, BATTLE, "battle_driver.lua"), Path.Combine(lua, "battle_driver.lua"), overwrite: true);
        File.WriteAllText(Path.Combine(lua, "game_driver.lua"), FormattableString.Invariant($"LoginData.host, LoginData.port = '127.0.0.1', {port}\n") + driver);
        var inputFile = Path.Combine(run, "input.txt");
        File.WriteAllText(inputFile, input);
        return DemoProgram.Run(run, content, "--input", inputFile, "--screenshot-when", when);
    }

    /// <summary>Taps at a point from a time on, every <paramref name="every"/> seconds, <paramref name="count"/> times.</summary>
    public static string Taps(int x, int y, double from, double every, int count) => string.Concat(Enumerable.Range(0, count)
        .Select(i => FormattableString.Invariant($"{from + (i * every)} tap {x} {y}\n")));

    /// <summary>
    /// No line of the log is an error, but for the start report the host sends to a report sink that these runs do
    /// not start, and for lines with <paramref name="allowed"/> when given.
    /// </summary>
    public static void AssertNoError(string log, string? allowed = null)
    {
        var errors = log.Split('\n')
            .Where(line => line.Contains("[Error]", StringComparison.Ordinal) && !line.Contains(REPORT_SINK, StringComparison.Ordinal)
                && (allowed is null || !line.Contains(allowed, StringComparison.Ordinal)))
            .ToArray();
        Assert.True(errors.Length == 0, "errors in the log:\n" + string.Join('\n', errors));
    }
}
