using System.Diagnostics;
using Orvel.Engine.Core;
using Orvel.TestSupport;
using StbImageSharp;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>Draws a scene in a real window in a child process (under Xvfb when there is no display) and reads its screenshot.</summary>
internal static class WindowRun
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 800;

    private const int OUTPUT_SECONDS = 10;

    /// <summary>Renders a scene to a PNG at a frame and decodes it; fails with the child's output when it does not come.</summary>
    public static Screenshot Render(string scene, int frame, string output, string? content = null)
    {
        var (exitCode, log) = Run([typeof(DemoRunner).Assembly.Location, "render", content ?? RepositoryFolder.Content(), scene, output, frame.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.True(exitCode == 0 && File.Exists(output), $"window run failed ({exitCode}):\n{log}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(output), ColorComponents.RedGreenBlueAlpha);
        return new Screenshot(image.Width, image.Height, image.Data, log);
    }

    /// <summary>Runs a .NET program with a window to its end and returns its exit code with its standard output and error.</summary>
    /// <exception cref="TimeoutException">It did not end within <paramref name="seconds"/>; it is killed.</exception>
    public static (int ExitCode, string Output) Run(IEnumerable<string> arguments, int seconds = 150)
    {
        var (program, first) = WindowLauncher.Require();
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in first.Concat(arguments))
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the window run did not finish in {seconds} s");
        }

        // A helper the launcher started (the X server) may hold the pipes a moment longer than the program.
        var printed = Waits.Result(Task.WhenAll(stdout, stderr), OUTPUT_SECONDS, "the window run's output to close");
        return (process.ExitCode, printed[0] + printed[1]);
    }
}

/// <summary>A decoded screenshot, read in screen coordinates (pixels from the bottom-left, y up).</summary>
internal sealed record Screenshot(int Width, int Height, byte[] Rgba, string Log)
{
    public Color At(float x, float y)
    {
        var column = Math.Clamp((int)x, 0, Width - 1);
        var row = Math.Clamp(Height - 1 - (int)y, 0, Height - 1);
        var i = ((row * Width) + column) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f);
    }

    /// <summary>The share of pixels in a rectangle that satisfy a test.</summary>
    public float Share(Rect rect, Func<Color, bool> test)
    {
        var hits = 0;
        var total = 0;
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
        {
            for (var x = (int)rect.X; x < (int)rect.XMax; x++)
            {
                total++;
                if (test(At(x, y)))
                {
                    hits++;
                }
            }
        }

        return total == 0 ? 0 : (float)hits / total;
    }
}
