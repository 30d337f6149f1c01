using System.Globalization;
using Orvel.Engine.Core;

namespace Orvel.Desktop;

/// <summary>The program's command line.</summary>
public sealed record DesktopOptions
{
    public const string USAGE = """
        usage: orvel [options]
          --headless                 run without a window
          --frames N                 quit cleanly after N frames
          --screenshot FILE          write the window's picture as PNG (with --screenshot-frame N)
          --screenshot-frame N       the frame to take the screenshot at (default 1)
          --log FILE                 also write every log line to FILE
          --input FILE               replay scripted input (taps, drags, keys) from FILE
          --settings FILE            use this settings file instead of the built-in one
          --network wifi|carrier|none  the network the device reports (default wifi)
          --data DIR                 the persistent data folder
          --builtin DIR              the read-only built-in folder
          --content DIR              developer mode: assets straight from a content folder
        """;

    public bool Headless { get; init; }

    public long? Frames { get; init; }

    public string? ScreenshotFile { get; init; }

    public long ScreenshotFrame { get; init; } = 1;

    public string? LogFile { get; init; }

    public string? InputFile { get; init; }

    public string? SettingsFile { get; init; }

    public NetworkReach Network { get; init; } = NetworkReach.LocalArea;

    public string? DataFolder { get; init; }

    public string? BuiltinFolder { get; init; }

    public string? ContentFolder { get; init; }

    /// <summary>Reads the command line; a wrong one throws <see cref="FormatException"/> naming the option.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{name} needs a value");
            options = name switch
            {
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = Count(name, Value()) },
                "--screenshot" => options with { ScreenshotFile = Value() },
                "--screenshot-frame" => options with { ScreenshotFrame = Count(name, Value()) },
                "--log" => options with { LogFile = Value() },
                "--input" => options with { InputFile = Value() },
                "--settings" => options with { SettingsFile = Value() },
                "--network" => options with { Network = Reach(Value()) },
                "--data" => options with { DataFolder = Value() },
                "--builtin" => options with { BuiltinFolder = Value() },
                "--content" => options with { ContentFolder = Value() },
                _ => throw new FormatException($"unknown option '{name}'"),
            };
        }

        return options;
    }

    private static long Count(string name, string value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0
            ? count
            : throw new FormatException($"{name} needs a whole number above zero, not '{value}'");

    private static NetworkReach Reach(string value) => value switch
    {
        "wifi" => NetworkReach.LocalArea,
        "carrier" => NetworkReach.Carrier,
        "none" => NetworkReach.None,
        _ => throw new FormatException($"--network is wifi, carrier or none, not '{value}'"),
    };
}
