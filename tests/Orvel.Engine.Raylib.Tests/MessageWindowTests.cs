using System.Globalization;
using Orvel.Engine.Core;
using Orvel.TestSupport;
using StbImageSharp;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>The story message window drawn mid-reveal: ruby over its base, an inline picture fading in with the text.</summary>
public sealed class MessageWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-message-").FullName;

    [WindowFact]
    public void A_page_mid_reveal_shows_ruby_the_picture_at_partial_alpha_and_hides_what_is_still_to_come()
    {
        var output = Path.Combine(_folder, "message.png");
        var (exitCode, log) = WindowRun.Run([typeof(DemoRunner).Assembly.Location, "message", output, "36"]);
        Assert.True(exitCode == 0 && File.Exists(output), $"window run failed ({exitCode}):\n{log}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(output), ColorComponents.RedGreenBlueAlpha);
        var shot = new Screenshot(image.Width, image.Height, image.Data, log);
        var picture = Place(log, "picture");
        var text = Place(log, "text");

        // The picture is red fading in over the dark panel: redder than the panel, far from its full red.
        var centre = shot.At(picture.Center.X, picture.Center.Y);
        Assert.InRange(centre.R, 0.3f, 0.85f);
        Assert.True(centre.R > centre.G + 0.15f, $"the picture's red shows through ({centre})");

        // The revealed first characters are drawn, and ruby sits above the first of them.
        var firstLine = new Rect(text.X, picture.Y, picture.X - text.X, picture.Height);
        Assert.True(shot.Share(firstLine, Bright) > 0.03f, "the revealed characters before the picture");
        var ruby = new Rect(text.X, picture.YMax, 40, 16);
        Assert.True(shot.Share(ruby, Bright) > 0.02f, "ruby above the first character");

        // What is still to come is laid out but not drawn: the rest of the text box stays panel-dark.
        var rest = new Rect(picture.XMax + 60, text.Y, text.XMax - picture.XMax - 60, text.Height);
        Assert.Equal(0f, shot.Share(rest, Bright));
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

    private static bool Bright(Color c) => c.R + c.G + c.B > 1.5f;

    private static Rect Place(string log, string what)
    {
        var line = log.Split('\n').FirstOrDefault(l => l.StartsWith(what + " ", StringComparison.Ordinal));
        Assert.True(line is not null, $"no '{what}' line in:\n{log}");
        var n = line[(what.Length + 1)..].Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new Rect(n[0], n[1], n[2], n[3]);
    }
}
