/*
 * Starts the built program as child processes, because a lock between two clients and the exit of
 * a window run can be seen only from outside. The tests judge a run by its exit code, its output
 * and the files it leaves. Data, logs and scripts lie in a temporary folder that belongs to the
 * test.
 */
using Orvel.TestSupport;

namespace Orvel.Desktop.Tests;

/// <summary>The built program as child processes: the data-folder lock and what a window run does with a screenshot.</summary>
public sealed class DesktopProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases do not share this folder, and
    /// Dispose removes it with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-process-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_second_client_on_the_same_data_folder_says_it_is_in_use_and_exits_until_the_first_ends()
    {
        var data = Path.Combine(_folder, "data");
        var firstLog = Path.Combine(_folder, "first.log");
        using var first = ProgramProcess.Start(["--headless", "--data", data, "--log", firstLog]);
        // The boot line shows that the first client is up before the second one starts. Watching
        // for an exit as well ends the wait early if the client fails, and the next assertion then
        // shows its output.
        Waits.Until(() => File.Exists(firstLog) && File.ReadAllText(firstLog).Contains("[boot] first frame", StringComparison.Ordinal) || first.HasExited, 60, "the first client running");
        Assert.False(first.HasExited, first.HasExited ? first.Output : "");

        // The frame limit lets this client end by itself even if the lock did not stop it.
        var second = ProgramProcess.Run(["--headless", "--frames", "5", "--data", data]);

        Assert.Equal(DesktopProgram.EXIT_FAILED, second.ExitCode);
        Assert.Contains($"the data folder {data} is in use by another running client", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[boot]", second.Output, StringComparison.Ordinal);

        // A killed client leaves no lock behind.
        first.Kill();
        var third = ProgramProcess.Run(["--headless", "--frames", "5", "--data", data]);
        Assert.True(third.ExitCode == DesktopProgram.EXIT_CLEAN, third.Output);
    }

    /// <summary>
    /// Each row holds a case name, the input script, the options that time the screenshot and a
    /// part of the expected error. The scripts that quit do so before the condition is met.
    /// </summary>
    public static TheoryData<string, string, string[], string> ScreenshotFaults => new()
    {
        // A path under a regular file cannot be created, even by root.
        { "unwritable", "", ["--screenshot-frame", "3"], "could not write the screenshot" },
        { "after-quit", "0.2 quit\n", ["--screenshot-frame", "200"], "before the screenshot frame 200" },
        { "never-logged", "0.2 quit\n", ["--screenshot-when", "no such line"], "before a log line containing \"no such line\"" },
        // Frames advance the clock by a quarter of a second at most, so the first picture has settled within 2 s.
        { "second-never-logged", "after [boot] first frame\n2 quit\n", ["--screenshot-when", "[boot] first frame", "--screenshot-when", "no such line"],
            "before a log line containing \"no such line\" and a settled picture: 1 of 2 screenshots were written" },
    };

    [WindowTheory]
    [MemberData(nameof(ScreenshotFaults))]
    public void A_screenshot_that_is_not_written_is_an_error_and_the_program_ends(string kind, string input, string[] when, string expected)
    {
        File.WriteAllText(Path.Combine(_folder, "file"), "");
        var png = kind == "unwritable" ? Path.Combine(_folder, "file", "shot.png") : Path.Combine(_folder, "shot.png");
        var inputFile = Path.Combine(_folder, "input.txt");
        File.WriteAllText(inputFile, input);

        var run = ProgramProcess.Run(
            ["--screenshot", png, .. when, "--input", inputFile, "--data", Path.Combine(_folder, "data")],
            window: true,
            seconds: 90);

        // Written as a truth check so that a failure prints the program's output instead of two
        // numbers.
        Assert.True(run.ExitCode == DesktopProgram.EXIT_FAILED, run.Output);
        Assert.Contains(expected, run.Output, StringComparison.Ordinal);
        // With two log lines the pictures get numbered names, so the one written in the last case
        // is not at this path.
        Assert.False(File.Exists(png));
    }
}
