/*
 * Covers the desktop program's command line, start-up failures, exit codes and log. Tests that
 * need just the parsed options call DesktopOptions.Parse; those that can read the result from a
 * log file call DesktopProgram.Run in the test process; those that check printed output start a
 * child process. Runs have a frame limit, a script that quits or a failing start, so that they
 * come to an end. Files go to a temporary folder, removed after each test case.
 */
using Orvel.TestSupport;

namespace Orvel.Desktop.Tests;

public sealed class DesktopProgramTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-desktop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_headless_run_logs_the_probe_lifecycle_once_not_every_frame_and_exits_cleanly()
    {
        var log = Path.Combine(_folder, "out.log");
        var exit = DesktopProgram.Run(DesktopOptions.Parse(["--headless", "--frames", "12", "--log", log, "--data", Path.Combine(_folder, "data")]));

        Assert.Equal(DesktopProgram.EXIT_CLEAN, exit);
        var lines = File.ReadAllLines(log);
        string[] expected = ["created", "enabled", "first frame", "quit", "disabled", "destroyed"];
        // Compares the whole sequence, so a step that is missing, repeated or out of order fails.
        // A "first frame" line written in each of the 12 frames would show up here.
        Assert.Equal(expected.Select(step => $"[Info] [boot] {step}"), lines.Where(l => l.Contains("[boot]", StringComparison.Ordinal)));
        Assert.Contains("[Info] stopped after 12 frames", lines);
    }

    [Fact]
    public void Scripted_input_that_quits_ends_the_run_early()
    {
        var input = Path.Combine(_folder, "quit.txt");
        // Input timed at 0 is due in the first frame, so the run stops after 1 of the 600 frames
        // it may take.
        File.WriteAllText(input, "0 quit\n");
        var log = Path.Combine(_folder, "out.log");

        var exit = DesktopProgram.Run(DesktopOptions.Parse(["--headless", "--frames", "600", "--input", input, "--log", log, "--data", _folder]));

        Assert.Equal(0, exit);
        Assert.Contains("[Info] stopped after 1 frames", File.ReadAllLines(log));
    }

    /// <summary>
    /// Some rows are wrong in a single option, others only in combination: a screenshot at frame 50
    /// can never be taken in a run of 10 frames. The expected text is a fragment of the message,
    /// which leaves the rest of the wording free to change.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--network", "5g" }, "wifi, carrier or none")]
    [InlineData(new[] { "--fly" }, "unknown option")]
    [InlineData(new[] { "--screenshot-frame", "5" }, "needs --screenshot")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-frame", "50", "--frames", "10" }, "after the last frame")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be used with --headless")]
    [InlineData(new[] { "--screenshot-when", "main menu" }, "needs --screenshot")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-when" }, "needs a value")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-when", "" }, "not an empty one")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-when", "main menu", "--screenshot-frame", "5" }, "give one")]
    public void A_wrong_command_line_is_refused_naming_the_option(string[] args, string expected)
    {
        // The exception comes from parsing, so a wrong command line is refused before anything has
        // been started.
        var error = Assert.Throws<FormatException>(() => DesktopOptions.Parse(args));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_screenshot_can_wait_for_a_log_line_instead_of_a_frame()
    {
        var options = DesktopOptions.Parse(["--screenshot", "a.png", "--screenshot-when", "[game_driver] main menu", "--frames", "5"]);

        // The text is kept as given, spaces and brackets included; a frame limit cannot be checked against it beforehand.
        Assert.Equal(["[game_driver] main menu"], options.ScreenshotWhen);
        Assert.Equal(["a.png"], options.ScreenshotFiles());
        Assert.Equal(5, options.Frames);
        // Without the option the list is empty, not null.
        Assert.Empty(DesktopOptions.Parse(["--screenshot", "a.png"]).ScreenshotWhen);
    }

    [Fact]
    public void Several_log_lines_ask_for_one_numbered_picture_each_in_their_order()
    {
        var options = DesktopOptions.Parse(["--screenshot", Path.Combine("shots", "stage.png"), "--screenshot-when", "[menu] shown", "--screenshot-when", "[battle] victory"]);

        Assert.Equal(["[menu] shown", "[battle] victory"], options.ScreenshotWhen);
        // Numbers start at 1, go before the extension and follow the order of the options. With a
        // single log line the name stays as given, as the test above shows.
        Assert.Equal([Path.Combine("shots", "stage-1.png"), Path.Combine("shots", "stage-2.png")], options.ScreenshotFiles());
    }

    [Theory]
    [InlineData("-h")]
    [InlineData("--help")]
    public void Help_prints_the_options_and_exits_cleanly(string option)
    {
        var run = ProgramProcess.Run([option]);

        Assert.Equal(DesktopProgram.EXIT_CLEAN, run.ExitCode);
        Assert.Contains("--screenshot-frame N", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_help_text_and_the_readme_list_the_same_options()
    {
        var readme = File.ReadAllLines(Path.Combine(RepositoryFolder.Root(), "README.md"));
        // Splitting a table row at the pipes puts its first cell at index 1, and the pattern takes
        // each name that follows a backtick. A cell holding `--frames N` gives --frames, because
        // the match stops at the space.
        var table = readme.Where(l => l.StartsWith("| `-", StringComparison.Ordinal))
            .SelectMany(l => System.Text.RegularExpressions.Regex.Matches(l.Split('|')[1], "`(-[-a-z]*)").Select(m => m.Groups[1].Value));
        // The names end at the first double space, so dashes in a description are not taken for
        // options. A line that begins "-h, --help" gives both names.
        var help = DesktopOptions.USAGE.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith('-'))
            .SelectMany(l => System.Text.RegularExpressions.Regex.Matches(l.Split("  ")[0], "(-[-a-z]+)").Select(m => m.Groups[1].Value));

        // Sorting makes the order in the two lists irrelevant, but an option missing from one, or
        // listed twice in it, still fails.
        Assert.Equal(help.Order(), table.Order());
    }

    [Fact]
    public void Missing_scripted_input_stops_the_start_with_an_error()
    {
        var log = Path.Combine(_folder, "out.log");
        var exit = DesktopProgram.Run(DesktopOptions.Parse(["--headless", "--input", Path.Combine(_folder, "none.txt"), "--log", log, "--data", _folder]));

        Assert.Equal(1, exit);
        // The error is looked for in the log file, so the log must be open before the script is
        // read.
        Assert.Contains(File.ReadAllLines(log), l => l.StartsWith("[Error] scripted input", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a case name, the text of the settings file and a part of the expected reason.
    /// For "settings" an empty text still creates a file, which counts as invalid JSON, while
    /// "missing-settings" creates none and so fails on reading.
    /// </summary>
    public static TheoryData<string, string, string> StartupFailures => new()
    {
        { "settings", "{ not json", "is not valid JSON" },
        { "settings", "[1, 2]", "must hold a JSON object" },
        { "settings", "", "not valid JSON" },
        { "missing-settings", "", "could not be read" },
        { "settings", """{ "reportURL": "http://127.0.0.1:9/", "gameVersion": "1.0.0" }""", "no \"entranceURL\"" },
        { "data-is-a-file", "", "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(StartupFailures))]
    public void A_start_that_cannot_go_on_says_why_and_exits_non_zero(string kind, string settingsText, string reason)
    {
        var settings = Path.Combine(_folder, "settings.json");
        var data = Path.Combine(_folder, "data");
        if (kind == "settings")
        {
            File.WriteAllText(settings, settingsText);
        }
        else if (kind == "data-is-a-file")
        {
            // A regular file stands where the data folder should be, so the folder cannot be
            // created.
            File.WriteAllText(data, "");
            // Uses the settings found beside the test binaries, so that the start gets past them
            // and fails on the data path.
            settings = Path.Combine(AppContext.BaseDirectory, "content", "Assets/Dev/Buildin/Text/settings.json");
        }

        var log = Path.Combine(_folder, "out.log");
        // The 900 frames are an upper bound: a failed start has to end the run earlier, and the
        // last assertion rejects a log that shows the limit was reached.
        var exit = DesktopProgram.Run(DesktopOptions.Parse(["--headless", "--frames", "900", "--settings", settings, "--data", data, "--log", log]));

        Assert.Equal(DesktopProgram.EXIT_FAILED, exit);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("[Error] the game cannot start: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("stopped after 900 frames", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screenshot_asked_for_where_no_window_opens_ends_the_run_with_an_error()
    {
        var shot = Path.Combine(_folder, "shot.png");

        // Without a display no window can open, so the program must give up with an error and not
        // wait for a picture that cannot come.
        var run = ProgramProcess.Run(["--screenshot", shot, "--data", Path.Combine(_folder, "data")], seconds: 30, noDisplay: true);

        Assert.Equal(DesktopProgram.EXIT_FAILED, run.ExitCode);
        Assert.Contains($"the screenshot {shot} cannot be taken", run.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(shot));
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("under-a-file")]
    public void A_log_file_that_cannot_be_written_is_a_usage_error(string kind)
    {
        File.WriteAllText(Path.Combine(_folder, "file"), "");
        // Neither target can be opened for writing: one is an existing directory, the other lies
        // below a regular file.
        var target = kind == "directory" ? _folder : Path.Combine(_folder, "file", "out.log");

        var run = ProgramProcess.Run(["--headless", "--frames", "5", "--log", target, "--data", Path.Combine(_folder, "data")]);

        // A log path that cannot be used counts as a wrong command line, hence the usage code and
        // not the general failure code. The last assertion makes sure that the program reported
        // the problem itself instead of crashing.
        Assert.Equal(DesktopProgram.EXIT_USAGE, run.ExitCode);
        Assert.Contains("the log file cannot be written", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_does_not_end_the_frame_loop()
    {
        // On Linux this device can be opened, but writes to it fail as on a full disk. Where it
        // does not exist the test returns early and counts as passed.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        var run = ProgramProcess.Run(["--headless", "--frames", "40", "--log", "/dev/full", "--data", Path.Combine(_folder, "data")]);

        // Opening the log succeeds and writing fails, so the fault appears only once the program
        // is running. The loop must still complete its 40 frames, and the lost lines are reported
        // in the process output.
        Assert.Equal(DesktopProgram.EXIT_CLEAN, run.ExitCode);
        Assert.Contains("stopped after 40 frames", run.Output, StringComparison.Ordinal);
        Assert.Contains("log lines could not be written to the log file /dev/full", run.Output, StringComparison.Ordinal);
    }
}
