using System.Globalization;
using System.Numerics;
using Orvel.Client.Story;
using Orvel.Engine.Core;
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Message;
using Orvel.Engine.Novel.Sheets;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Tests.Shared;
using Orvel.Engine.UI;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// "message OUTPUT FRAME": a story message window in a window, its page mid-reveal at FRAME on frames of exactly a
/// sixtieth of a second, so the picture does not depend on the machine. Prints where the inline picture and the
/// text lie on the screen ("picture x y w h", "text x y w h"; pixels from the bottom-left).
/// </summary>
internal static class MessageWindowShot
{
    public const string PAGE = "<ruby=ほし>星</ruby>空の下、港の灯が<emoji=star>ひとつずつ消えていった。<color=#FFCC66>Mira</color> watched the last <u>lantern</u> go out.";

    private const float FRAME = 1f / 60;

    public static int Run(string output, long frame)
    {
        var data = Directory.CreateTempSubdirectory("orvel-window-").FullName;
        var engine = new GameEngine(new EngineOptions { Paths = new AppPaths(data, data) });
        EngineComposition.AddStandardModules(engine);
        engine.Registry.RegisterAssembly(typeof(TextRevealer).Assembly);
        var log = new List<string>();
        engine.Log.MessageLogged += entry => log.Add($"{entry.Level}: {entry.Text}");
        using var window = RaylibWindow.TryOpen(engine, new WindowOptions { Width = 1280, Height = 800, ScreenshotFile = output, ScreenshotFrame = frame, QuitAfterScreenshot = true, Resizable = false });
        if (window is null)
        {
            Console.Error.WriteLine(string.Join('\n', log));
            return 3;
        }

        Backdrop(engine);
        var messages = engine.CreateObject("Messages").AddComponent<AdvMessageWindow>();
        engine.RunFrame(FRAME);
        var star = Texture2D.Decode(TestPng.Solid(32, 32, 240, 40, 40), "star");
        var sprite = new Sprite(star, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), name: "star");
        var images = messages.MessageText!.GetComponent<InlineImages>()!;
        images.SpriteSource = name => name == "star" ? sprite : null;
        messages.ShowText(new AdvMessageText("Mira", "mira", PAGE, PAGE, true, AdvPageCtrl.PageBreak, null, Row()));
        while (!engine.Application.QuitRequested && engine.Time.FrameCount < frame + 10)
        {
            engine.RunFrame(FRAME);
        }

        Print("picture", images.Shown.Single().RectNode);
        Print("text", messages.MessageText.RectNode);
        engine.Shutdown();
        Console.Out.WriteLine(string.Join('\n', log));
        return File.Exists(output) ? 0 : 1;
    }

    private static AdvSheetRow Row() =>
        AdvSheetReader.Read("Shot.tsv", "Command\tText\n\tpage\n", new AdvSheetErrors(null)).Rows[0];

    /// <summary>A plain blue-grey story background under the window.</summary>
    private static void Backdrop(GameEngine engine)
    {
        var canvas = engine.CreateObject("Background");
        canvas.AddComponent<Canvas>();
        var fill = engine.CreateObject("Fill", canvas.Node);
        fill.AddComponent<RectNode>().Stretch();
        fill.AddComponent<Image>().Color = new Color(0.3f, 0.4f, 0.55f);
    }

    private static void Print(string what, RectNode rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var (min, max) = (corners[0], corners[2]);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what} {min.X} {min.Y} {max.X - min.X} {max.Y - min.Y}"));
    }
}
