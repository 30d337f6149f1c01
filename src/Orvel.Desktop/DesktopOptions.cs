/*
 * Turns the command-line arguments into an immutable record of run options. Parse walks the
 * arguments once, replacing the record with a changed copy per option, then passes the result
 * through Checked, which rejects combinations that contradict each other. Count, Text and Reach
 * validate single values, and a refusal is a FormatException whose message is fit to show the
 * user. ScreenshotFiles derives the output names from the finished record. A record built directly
 * with an initializer goes through none of these checks.
 */
using System.Globalization;
using Orvel.Engine.Core;

namespace Orvel.Desktop;

/// <summary>The program's command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// USAGE states this number in its own text, so the two must change together.
    /// </summary>
    public const long DEFAULT_SCREENSHOT_FRAME = 1;

    public const string USAGE = """
        usage: orvel [options]
          -h, --help                 print these options and exit
          --headless                 run without a window
          --frames N                 quit cleanly after N frames
          --screenshot FILE          write the window's picture as PNG at --screenshot-frame, then quit (unless --frames)
          --screenshot-frame N       the frame to take the screenshot at (default 1; needs --screenshot)
          --screenshot-when TEXT     instead, take it once a log line containing TEXT has been written and the
                                     picture has settled (no tween playing for a few frames; needs --screenshot);
                                     given again, one picture a TEXT in order, FILE numbered -1, -2, …
          --log FILE                 also write every log line to FILE
          --input FILE               replay scripted input (taps, drags, keys) from FILE
          --settings FILE            use this settings file instead of the built-in one
          --network wifi|carrier|none  the network the device reports (default wifi)
          --data DIR                 the persistent data folder
          --builtin DIR              the read-only built-in folder
          --content DIR              developer mode: assets straight from a content folder
        """;

    /// <summary>Print the options and exit.</summary>
    public bool Help { get; init; }

    public bool Headless { get; init; }

    /// <summary>
    /// Null means no limit; a parsed value is at least 1.
    /// </summary>
    public long? Frames { get; init; }

    /// <summary>
    /// With two or more ScreenshotWhen texts this is only the pattern for the numbered names, and
    /// no file of exactly this name is listed.
    /// </summary>
    public string? ScreenshotFile { get; init; }

    public long ScreenshotFrame { get; init; } = DEFAULT_SCREENSHOT_FRAME;

    /// <summary>When given, the screenshots wait for log lines containing these texts, in order, instead of <see cref="ScreenshotFrame"/>.</summary>
    public IReadOnlyList<string> ScreenshotWhen { get; init; } = [];

    public string? LogFile { get; init; }

    public string? InputFile { get; init; }

    public string? SettingsFile { get; init; }

    public NetworkReach Network { get; init; } = NetworkReach.LocalArea;

    public string? DataFolder { get; init; }

    public string? BuiltinFolder { get; init; }

    public string? ContentFolder { get; init; }

    /// <summary>
    /// The pictures to write: <see cref="ScreenshotFile"/>, or for several <see cref="ScreenshotWhen"/> texts one file
    /// each, numbered before the extension (shot.png: shot-1.png, shot-2.png, …).
    /// </summary>
    public IReadOnlyList<string> ScreenshotFiles()
    {
        if (ScreenshotFile is not { } file)
        {
            return [];
        }

        if (ScreenshotWhen.Count <= 1)
        {
            return [file];
        }

        // A bare file name has an empty directory part, which Combine drops, so shot.png gives the
        // stem "shot" and out/shot.png gives "shot" inside out. Numbers start at 1 while pictures
        // are indexed from 0: picture 0 goes to shot-1.png.
        var stem = Path.Combine(Path.GetDirectoryName(file) ?? "", Path.GetFileNameWithoutExtension(file));
        return [.. Enumerable.Range(1, ScreenshotWhen.Count).Select(n => $"{stem}-{n}{Path.GetExtension(file)}")];
    }

    /// <summary>Reads the command line; a wrong one throws <see cref="FormatException"/> naming the option.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        // Kept beside the record because an explicit "--screenshot-frame 1" leaves the same value
        // there as the default does, and Checked must tell them apart.
        var screenshotFrameGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Advances the loop's own index, so the value is not read again as an option: for
            // "--frames 10 --headless", i goes from 0 to 1 here and the loop continues at 2. The
            // next argument is taken as it stands, even when it starts with dashes.
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{name} needs a value");
            screenshotFrameGiven |= name == "--screenshot-frame";
            // A repeated option overwrites its earlier value, except --screenshot-when, which
            // appends and so keeps the order given.
            options = name switch
            {
                "-h" or "--help" => options with { Help = true },
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = Count(name, Value()) },
                "--screenshot" => options with { ScreenshotFile = Value() },
                "--screenshot-frame" => options with { ScreenshotFrame = Count(name, Value()) },
                "--screenshot-when" => options with { ScreenshotWhen = [.. options.ScreenshotWhen, Text(name, Value())] },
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

        // Help skips only the combination checks; an unknown option or a bad value beside it has
        // already thrown in the loop.
        return options.Help ? options : Checked(options, screenshotFrameGiven);
    }

    /// <summary>Refuses combinations that would quietly do nothing the caller asked for.</summary>
    private static DesktopOptions Checked(DesktopOptions options, bool screenshotFrameGiven)
    {
        if (screenshotFrameGiven && options.ScreenshotFile is null)
        {
            throw new FormatException("--screenshot-frame needs --screenshot FILE");
        }

        if (options.ScreenshotWhen.Count > 0 && options.ScreenshotFile is null)
        {
            throw new FormatException("--screenshot-when needs --screenshot FILE");
        }

        if (options.ScreenshotWhen.Count > 0 && screenshotFrameGiven)
        {
            throw new FormatException("--screenshot-frame and --screenshot-when both say when to take the screenshot: give one");
        }

        if (options.ScreenshotFile is not null && options.Headless)
        {
            throw new FormatException("--screenshot needs a window: it cannot be used with --headless");
        }

        // The last frame itself is allowed: with --frames 5, screenshot frame 5 passes and 6 is
        // refused. With --screenshot-when the frame is still the default 1, which no accepted
        // frame limit is below.
        if (options.ScreenshotFile is not null && options.Frames is { } frames && options.ScreenshotFrame > frames)
        {
            throw new FormatException($"--screenshot-frame {options.ScreenshotFrame} is after the last frame (--frames {frames}): no screenshot would be written");
        }

        return options;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", " 5" and "1,000" are refused; "0" parses but
    /// fails the second test, and a number too large for a long fails the first.
    /// </summary>
    private static long Count(string name, string value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0
            ? count
            : throw new FormatException($"{name} needs a whole number above zero, not '{value}'");

    /// <summary>
    /// An empty text is contained in any log line, so it would match the first one logged;
    /// ScreenshotTrigger.Install refuses it as well.
    /// </summary>
    private static string Text(string name, string value) =>
        value.Length > 0 ? value : throw new FormatException($"{name} needs a text to wait for, not an empty one");

    private static NetworkReach Reach(string value) => value switch
    {
        "wifi" => NetworkReach.LocalArea,
        "carrier" => NetworkReach.Carrier,
        "none" => NetworkReach.None,
        _ => throw new FormatException($"--network is wifi, carrier or none, not '{value}'"),
    };
}
