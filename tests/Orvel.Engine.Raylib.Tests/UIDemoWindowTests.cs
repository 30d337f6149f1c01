using Orvel.Engine.Core;
using Orvel.TestSupport;
using Orvel.Tests.Shared;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The UI demo scene run by the real program in a window, its Lua driver wiring the link text, the long-press list
/// and the gray and dark marking: scripted input clicks the link and holds a row, and the screenshot shows the rest.
/// </summary>
/// <remarks>The client's components live in the program, so the test starts the built program (orvel.dll).</remarks>
public sealed class UIDemoWindowTests : IDisposable
{
    private const string DEMO = "Assets/Art/Scene/UIDemo/";
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-uidemo-").FullName;

    [WindowFact]
    public void The_ui_demo_clicks_its_link_long_presses_a_row_and_draws_images_gray_dark_and_blurred_tiles()
    {
        var (log, shot) = Run();

        Assert.Contains("[uidemo] ready", log, StringComparison.Ordinal);
        Assert.Contains("[uidemo] link clicked: shop", log, StringComparison.Ordinal);
        foreach (var heard in new[] { "row 0 long press 1", "row 0 long press 2", "row 0 long press 3", "row 0 long press end" })
        {
            Assert.Contains("[uidemo] " + heard, log, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("row 0 long press 4", log, StringComparison.Ordinal);

        // Top-left rectangles of the screenshot (as the input file counts), turned into the screenshot's bottom-left ones.
        Rect Top(float x, float y, float w, float h) => new(x, shot.Height - y - h, w, h);
        var line = Top(30, 35, 620, 50);
        Assert.True(shot.Share(line, c => c.R > 0.8f && c.G < 0.3f && c.B < 0.35f) > 0.01f, "the red inline image in the first line");
        Assert.True(shot.Share(line, c => c.R > 0.85f && c.G > 0.7f && c.B < 0.3f) > 0.01f, "the yellow inline image in the first line");
        Assert.True(shot.Share(Top(30, 35, 100, 50), c => c.B > 0.8f && c.R < 0.5f) > 0.02f, "the link drawn in its colour");

        var gray = Top(445, 220, 130, 130);
        Assert.Equal(1f, shot.Share(gray, c => MathF.Abs(c.R - c.G) < 0.04f && MathF.Abs(c.G - c.B) < 0.04f));
        var sharp = Top(445, 410, 130, 130);
        Assert.True(shot.Share(sharp, c => MathF.Abs(c.R - c.B) > 0.2f) > 0.2f, "the unmarked emblem keeps its colours");
        var dark = shot.At(700, shot.Height - 285);
        Assert.Equal(0.4f, dark.R, 0.03f);
        Assert.Equal(0.4f, dark.G, 0.03f);

        var (blurred, crisp) = (SharpestEdge(shot, Top(640, 415, 120, 120)), SharpestEdge(shot, Top(450, 415, 120, 120)));
        Assert.True(blurred < 0.5f * crisp, $"the blurred emblem's sharpest edge ({blurred}) is far softer than the sharp one's ({crisp})");
        Assert.True(shot.At(4, shot.Height / 2f).R > 0.8f, "the safe-area content reaches the left edge of a screen without a notch");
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

    /// <summary>The largest colour step between horizontal neighbours: a crisp edge makes it large, blur small.</summary>
    private static float SharpestEdge(Screenshot shot, Rect rect)
    {
        var largest = 0f;
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
        {
            for (var x = (int)rect.X; x < (int)rect.XMax - 1; x++)
            {
                var a = shot.At(x, y);
                var b = shot.At(x + 1, y);
                largest = MathF.Max(largest, MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B));
            }
        }

        return largest;
    }

    private (string Log, Screenshot Shot) Run()
    {
        // The demo is the scene the host loads after booting, and its driver is the Lua game.
        var content = DemoProgram.PrepareContent(_folder, DEMO + "UIDemo.scene.json");
        File.Copy(Path.Combine(content, DEMO, "uidemo_driver.lua"), Path.Combine(content, "Assets/Dev/Lua/game_driver.lua"), overwrite: true);
        var data = Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;
        File.WriteAllBytes(Path.Combine(data, "gem.png"), TestPng.Solid(36, 36, 230, 40, 60));
        File.WriteAllBytes(Path.Combine(data, "coin.png"), TestPng.Solid(36, 36, 250, 210, 40));
        var input = Path.Combine(_folder, "input.txt");
        File.WriteAllText(input, "1.5 tap 75 60\n2.0 down 150 250\n2.95 up 150 250\n");
        return DemoProgram.Run(_folder, content, "--input", input, "--screenshot-frame", "130", "--frames", "135");
    }
}
