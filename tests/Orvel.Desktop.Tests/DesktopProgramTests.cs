namespace Orvel.Desktop.Tests;

public sealed class DesktopProgramTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-desktop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_headless_run_shows_the_probe_lifecycle_in_order_and_exits_cleanly()
    {
        var log = Path.Combine(_folder, "out.log");
        var exit = DesktopProgram.Run(DesktopOptions.Parse(["--headless", "--frames", "12", "--log", log, "--data", Path.Combine(_folder, "data")]));

        Assert.Equal(0, exit);
        var lines = File.ReadAllLines(log).Where(l => l.Contains("[boot]", StringComparison.Ordinal)).ToList();
        string[] expected = ["created", "enabled", "first frame", .. Enumerable.Range(1, 12).Select(i => $"frame {i}"), "quit", "disabled", "destroyed"];
        Assert.Equal(expected.Select(step => $"[Info] [boot] {step}"), lines);
    }

    [Fact]
    public void Scripted_input_that_quits_ends_the_run_early()
    {
        var input = Path.Combine(_folder, "quit.txt");
        File.WriteAllText(input, "0 quit\n");
        var log = Path.Combine(_folder, "out.log");

        var exit = DesktopProgram.Run(DesktopOptions.Parse(["--headless", "--frames", "600", "--input", input, "--log", log, "--data", _folder]));

        Assert.Equal(0, exit);
        Assert.Contains("[Info] stopped after 1 frames", File.ReadAllLines(log));
    }

    [Theory]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--network", "5g" }, "wifi, carrier or none")]
    [InlineData(new[] { "--fly" }, "unknown option")]
    public void A_wrong_command_line_is_refused_naming_the_option(string[] args, string expected)
    {
        var error = Assert.Throws<FormatException>(() => DesktopOptions.Parse(args));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Missing_scripted_input_stops_the_start_with_an_error()
    {
        var log = Path.Combine(_folder, "out.log");
        var exit = DesktopProgram.Run(DesktopOptions.Parse(["--headless", "--input", Path.Combine(_folder, "none.txt"), "--log", log, "--data", _folder]));

        Assert.Equal(1, exit);
        Assert.Contains(File.ReadAllLines(log), l => l.StartsWith("[Error] scripted input", StringComparison.Ordinal));
    }
}
