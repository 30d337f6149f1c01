using System.Globalization;
using System.Text.RegularExpressions;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Novel;
using Orvel.Engine.Scene;
using Orvel.TestSupport;
using Orvel.Tests.Shared;

namespace Orvel.Client.Tests.Content;

/// <summary>
/// The demo story chapter as it is in content/: its book loads without a sheet error, and each of the two roads
/// plays from the first label to the end with no error, so a misspelt label, layer, pattern or picture in the demo
/// shows here, headless, for the road the window test does not walk too.
/// </summary>
public sealed class DemoChapterTests
{
    private const string BOOK = "Assets/Story/Demo/Demo.book.json";

    [Theory]
    [InlineData(0, "Forest", "Stay close, Kai. The path bends here.")]
    [InlineData(1, "Road", "Faster, Lina! The moon won't wait for us.")]
    public void The_demo_chapter_loads_cleanly_and_each_road_plays_to_the_hall_and_its_end(int choice, string road, string roadLine)
    {
        using var host = TestHost.WithModules();
        CopyChapter(host);
        var holder = host.Engine.CreateObject("Story");
        holder.SetActive(false);
        var engine = holder.AddComponent<AdvEngine>();
        engine.Book = BOOK;
        var reader = holder.AddComponent<Reader>();
        holder.SetActive(true);
        Assert.Empty(engine.DataManager.Errors.All.Select(e => e.ToString()));

        engine.JumpScenario("Chapter1");
        host.FramesUntil(() => engine.SelectionManager.IsShowing, "the choice of roads");
        Assert.Equal(["Kai", "Lina"], engine.GraphicManager.CharacterManager.AllObjects().Select(o => o.Name).Order());
        engine.SelectionManager.Select(choice);
        host.FramesUntil(() => engine.IsEndOrPauseScenario, "the end of the chapter");

        var scenarios = host.Lines(Engine.Core.LogLevel.Info).Where(l => l.StartsWith("[adv] scenario ", StringComparison.Ordinal) && !l.EndsWith(" ended", StringComparison.Ordinal));
        Assert.Equal(["[adv] scenario Chapter1", $"[adv] scenario {road}", "[adv] scenario Hall"], scenarios);
        Assert.Contains(roadLine, reader.Texts);
        Assert.Equal("Next time, <u>you</u> carry the letters.", reader.Texts[^1]);
        Assert.Empty(host.Lines(Engine.Core.LogLevel.Error));
    }

    /// <summary>
    /// The chapter's sheets and templates as they are; each SVG picture stands in as a plain PNG of the name and the
    /// size the build makes (a skeleton's parts are rectangles of its picture, so the size matters).
    /// </summary>
    private static void CopyChapter(TestHost host)
    {
        var content = RepositoryFolder.Content();
        var files = new[] { "Assets/Story/Demo", "Assets/Art/Story" }
            .SelectMany(folder => Directory.GetFiles(Path.Combine(content, folder), "*", SearchOption.AllDirectories))
            .Select(file => Path.GetRelativePath(content, file).Replace('\\', '/'))
            .ToList();
        foreach (var picture in files.Where(f => f.EndsWith(".svg", StringComparison.Ordinal)))
        {
            var png = Path.Combine(host.ContentRoot, Path.ChangeExtension(picture, ".png"));
            Directory.CreateDirectory(Path.GetDirectoryName(png)!);
            var (width, height) = PictureSize(File.ReadAllText(Path.Combine(content, picture)));
            File.WriteAllBytes(png, TestPng.Solid(width, height, 120, 90, 160));
        }

        // Written last, through the host, so the content folder is scanned again with the pictures in it.
        foreach (var text in files.Where(f => !f.EndsWith(".svg", StringComparison.Ordinal)))
        {
            host.Write(text, File.ReadAllText(Path.Combine(content, text)));
        }
    }

    /// <summary>The pixel size the build gives an SVG: its root's width and height times its data-scale.</summary>
    private static (int Width, int Height) PictureSize(string svg)
    {
        var root = Regex.Match(svg, "<svg[^>]*>").Value;
        float Number(string name, float otherwise) =>
            Regex.Match(root, $@"\s{name}=""([0-9.]+)""") is { Success: true } m ? float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : otherwise;
        var scale = Number("data-scale", 1);
        return ((int)MathF.Ceiling(Number("width", 16) * scale), (int)MathF.Ceiling(Number("height", 16) * scale));
    }

    /// <summary>A reader who goes on as soon as a text is shown.</summary>
    private sealed class Reader : Component, IAdvMessageWindow
    {
        public List<string> Texts { get; } = [];

        public bool IsWaitingInput => false;

        public void ShowText(AdvMessageText text) => Texts.Add(text.Text);

        public void Clear()
        {
        }
    }
}
