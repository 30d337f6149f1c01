using System.Diagnostics;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>The window's copies of textures go when the game stops using the textures, not when the window closes.</summary>
public sealed class TextureStoreWindowTests
{
    [WindowFact]
    public void Textures_that_come_and_go_every_frame_leave_a_plateau_of_copies()
    {
        var (program, first) = WindowRun.Launcher()!.Value;
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in first.Concat([typeof(DemoRunner).Assembly.Location, "textures", "200"]))
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "the window run ended in time");
        var log = output.Result + errors.Result;
        var line = log.Split('\n').SingleOrDefault(l => l.StartsWith("live textures: ", StringComparison.Ordinal));
        Assert.True(line is not null, log);

        // Two shown now, plus the pictures dropped since the last collection.
        var live = int.Parse(line["live textures: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(live <= 25, $"{live} textures on the graphics card after 200 frames of new ones");
    }
}
