/*
 * Starts the real program in a window against a dev server, feeds it a timed input script and
 * judges the result from a screenshot. Shoot writes the settings and script, runs the process
 * until it exits and returns the picture with the log. The test then counts pixels near expected
 * colours inside fixed rectangles. Those coordinates and the taps in the script depend on the same
 * window layout, so a layout change means revising both.
 */
using System.Diagnostics;
using Orvel.DevServer.Content;
using Orvel.Engine.Assets.Bundles;
using Orvel.TestSupport;
using StbImageSharp;

namespace Orvel.EndToEnd.Tests;

/// <summary>The chat room in a real window against the dev server: a message typed and sent comes back from the room with its item link and emoji picture.</summary>
[Collection(nameof(EndToEndCollection))]
public sealed class ChatWindowTests : IDisposable
{
    /// <summary>
    /// Passed to the program as the condition for its screenshot, so it has to match the logged
    /// text exactly; otherwise the run ends in the timeout.
    /// </summary>
    private const string SHOWN = "[chat] message from Ada shown";

    /// <summary>Skips the video, signs in as Ada, opens Chat (tapped again in case the menu comes late: the second tap lands on the message list), then types a message and sends it with Enter.</summary>
    private const string INPUT = """
        0.5 tap 640 400
        0.8 tap 640 400
        2.5 tap 640 350
        2.7 text Ada
        3.5 tap 640 445
        6 tap 220 390
        8 tap 220 390
        10 tap 545 638
        10.3 text Look, the Healing Potion :smile: <b>plain</b>
        10.8 key Enter
        """;

    /// <summary>The face of the dev server's smile.</summary>
    private static readonly (int R, int G, int B) SMILE = (255, 210, 63);

    private readonly GameContent _content = new(withVideo: true);

    public void Dispose() => _content.Dispose();

    [WindowFact]
    public void A_sent_message_comes_back_with_its_link_in_the_link_colour_and_its_emoji_picture()
    {
        using var server = new DevServer(_content.Root, _content.Folder);
        var content = Path.Combine(_content.Root, "converted");
        // The converted content is written out as loose files, and the program gets this one
        // folder as both its content and its built-in content.
        LooseContent.Write(GameContent.RepositoryContent(), content, ContentConverters.All);

        var (shot, log) = Shoot(server, content);

        Assert.DoesNotContain("[Error]", log, StringComparison.Ordinal);
        // This area ends at y 530 and the quick-insert row starts at 545, so the smile in that row
        // cannot be counted as the one in the message.
        var row = Area(shot, 90, 360, 1190, 530);
        Assert.True(row.Count(p => Near(p, SMILE, 30)) > 150, "the message row shows no smile");
        Assert.True(row.Count(p => Near(p, (110, 200, 255), 50)) > 40, "the message row shows no link text in the link colour");
        Assert.True(Area(shot, 180, 545, 600, 592).Count(p => Near(p, SMILE, 30)) > 150, "the quick-insert row shows no smile");
        Assert.True(Near(Pixel(shot, 1104, 638), (51, 128, 235), 40), $"the Send button is not on screen: {Pixel(shot, 1104, 638)}");
    }

    /// <summary>
    /// Each channel is compared on its own and the limit is inclusive. Against SMILE with tolerance
    /// 30, (230, 190, 90) differs by 25, 20 and 27 and matches, while a blue of 94 differs by 31
    /// and does not.
    /// </summary>
    private static bool Near((int R, int G, int B) pixel, (int R, int G, int B) expected, int tolerance) =>
        Math.Abs(pixel.R - expected.R) <= tolerance && Math.Abs(pixel.G - expected.G) <= tolerance && Math.Abs(pixel.B - expected.B) <= tolerance;

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows lie one after another with three bytes a pixel, which holds because Shoot loads the
        // picture as RGB. In a picture 1280 wide, (2, 1) starts at (1280 + 2) * 3 = 3846. An x
        // past the width would read from the next row.
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>The pixels of a rectangle, in screenshot pixels from the top-left.</summary>
    private static IEnumerable<(int R, int G, int B)> Area(ImageResult image, int left, int top, int right, int bottom)
    {
        // Right and bottom are exclusive: 90 to 1190 by 360 to 530 gives 1100 * 170 = 187,000
        // pixels.
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                yield return Pixel(image, x, y);
            }
        }
    }

    /// <summary>Runs the program until the message is shown and the picture has settled; returns the screenshot and the log.</summary>
    private (ImageResult Shot, string Log) Shoot(DevServer server, string content)
    {
        var (program, first) = WindowLauncher.Require();
        var folder = Directory.CreateDirectory(Path.Combine(_content.Root, "chat")).FullName;
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, $$"""{ "entranceURL": "{{server.EntranceUrl}}", "reportURL": "{{server.ReportUrl}}", "gameVersion": "1.0.0", "uabDownloadLimitSize": [50, 20] }""");
        var input = Path.Combine(folder, "input.txt");
        File.WriteAllText(input, INPUT);
        var png = Path.Combine(folder, "chat.png");
        var log = Path.Combine(folder, "run.log");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in first.Concat([Path.Combine(AppContext.BaseDirectory, "orvel.dll"), "--content", content, "--builtin", content,
            "--settings", settings, "--data", Path.Combine(folder, "data"), "--input", input, "--log", log, "--screenshot", png, "--screenshot-when", SHOWN]))
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both streams are read from the start, since a child that fills an unread pipe blocks and
        // would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the chat run did not see \"{SHOWN}\" in 90 s:\n{(File.Exists(log) ? File.ReadAllText(log) : "")}");
        }

        var printed = Waits.Result(Task.WhenAll(output, errors), 10, "the chat run's output to close");
        // A zero exit code is not enough, as the run may end without having taken the picture.
        Assert.True(process.ExitCode == 0 && File.Exists(png), $"the chat run failed ({process.ExitCode}):\n{printed[0]}{printed[1]}");
        var keep = Environment.GetEnvironmentVariable("ORVEL_SCREENSHOTS");
        // The copy is made before the caller checks any pixel, so the picture is kept even when
        // those checks fail.
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(png, Path.Combine(keep, "chat.png"), overwrite: true);
        }

        using var stream = File.OpenRead(png);
        return (ImageResult.FromStream(stream, ColorComponents.RedGreenBlue), File.ReadAllText(log));
    }
}
