using System.Numerics;
using Orvel.Engine.Assets;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The demo scene drawn in a real window: the places where the headless layout and the camera say things are
/// must show them in the screenshot.
/// </summary>
public sealed class DemoSceneTests : IDisposable
{
    private const string SCENE = "Assets/Art/Scene/Demo/Demo.scene.json";
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-shot-").FullName;

    [WindowFact]
    public void The_demo_scene_draws_its_widgets_text_and_primitives_where_the_layout_puts_them()
    {
        var shot = WindowRun.Render(SCENE, frame: 30, Path.Combine(_folder, "demo.png"));
        Assert.Equal((WindowRun.WIDTH, WindowRun.HEIGHT), (shot.Width, shot.Height));
        using var host = LayOut();
        var engine = host.Engine;

        // A widget's colour where its rectangle is (the button's edge, clear of its caption).
        var button = ScreenRect(engine, "Canvas/Left Panel/Button");
        AssertColor(new Color(0.2f, 0.5f, 0.92f), shot.At(button.X + 6, button.Center.Y), "button");
        AssertColor(new Color(0.15f, 0.7f, 0.35f), shot.At(ScreenRect(engine, "Canvas/Left Panel/Toggles/Toggle A/Box/Check").Center.X, ScreenRect(engine, "Canvas/Left Panel/Toggles/Toggle A/Box/Check").Center.Y), "toggle A's check");
        AssertColor(new Color(0.92f, 0.92f, 0.95f), shot.At(ScreenRect(engine, "Canvas/Left Panel/Toggles/Toggle B/Box").Center.X, ScreenRect(engine, "Canvas/Left Panel/Toggles/Toggle B/Box").Center.Y), "toggle B is off");
        AssertColor(new Color(1, 200 / 255f, 60 / 255f), shot.At(ScreenRect(engine, "Canvas/Right Panel/Emblem").Center.X, ScreenRect(engine, "Canvas/Right Panel/Emblem").Center.Y), "the picture's yellow centre");

        // Text: bright glyph pixels inside the texts' rectangles, and the caption's own pixels on the button.
        Assert.InRange(shot.Share(ScreenRect(engine, "Canvas/Title"), IsBright), 0.005f, 0.6f);
        Assert.InRange(shot.Share(ScreenRect(engine, "Canvas/Paragraph/Text"), IsBright), 0.02f, 0.6f);
        Assert.InRange(shot.Share(button, IsBright), 0.01f, 0.5f);
        Assert.Equal(0f, shot.Share(ScreenRect(engine, "Canvas/Left Panel/Grid/Cell 0") with { Width = 12 }, IsBright));
        var rowText = ScreenRect(engine, "Canvas/Right Panel/List/Content/Row 0/Text");
        Assert.True(shot.Share(rowText with { Width = rowText.Width / 2 }, IsBright) > 0.01f, "the first row shows its text");

        // The 3D primitives where the main camera projects them (through the screen effects).
        var camera = Camera.FindMain(engine)!;
        AssertDominant(shot, camera, engine, "Red Cube", c => c.R > 2 * c.G && c.R > 2 * c.B);
        AssertDominant(shot, camera, engine, "Blue Sphere", c => c.B > 1.5f * c.R && c.B > c.G);
        AssertDominant(shot, camera, engine, "Gold Capsule", c => c.R > 2 * c.B && c.G > 1.5f * c.B);

        // A canvas drawn through the camera, in front of the scene: its badge where the camera projects its rectangle.
        var badge = engine.FindByPath("Camera Canvas/Badge")!.GetComponent<RectNode>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        badge.GetWorldCorners(corners);
        var low = camera.WorldToScreenPoint(corners[0]);
        var high = camera.WorldToScreenPoint(corners[2]);
        Assert.Equal(new Vector2(490, 124), new Vector2(MathF.Round(low.X), MathF.Round(low.Y)));
        Assert.Equal(new Vector2(790, 164), new Vector2(MathF.Round(high.X), MathF.Round(high.Y)));
        AssertColor(new Color(0.95f, 0.35f, 0.6f), shot.At(low.X + 8, (low.Y + high.Y) / 2), "the camera canvas badge", tolerance: 0.1f);
        Assert.True(shot.Share(new Rect(low.X, low.Y, high.X - low.X, high.Y - low.Y), IsBright) > 0.01f, "the badge's caption");

        // A camera drawing into a render texture, shown by a raw image: each primitive where that camera sees it.
        var map = ScreenRect(engine, "Canvas/Right Panel/Map");
        var mapCamera = engine.Find("Map Camera")!.GetComponent<Camera>()!;
        AssertSeenFrom(shot, mapCamera, map, engine, "Red Cube", c => c.R > 2 * c.G && c.R > 2 * c.B);
        AssertSeenFrom(shot, mapCamera, map, engine, "Blue Sphere", c => c.B > 1.5f * c.R && c.B > c.G);
        AssertSeenFrom(shot, mapCamera, map, engine, "Gold Capsule", c => c.R > 2 * c.B && c.G > 1.5f * c.B);

        // The arc's middle lies near the bottom of the map and the ground above it: a picture upside down fails here.
        var arc = mapCamera.WorldToViewportPoint(new Vector3(0, 0.05f, -2.6f));
        var arcAt = new Vector2(map.X + (arc.X * map.Width), map.Y + (arc.Y * map.Height));
        Assert.True(shot.Share(new Rect(arcAt.X - 1, arcAt.Y - 1, 3, 3), c => c.B > c.R && c.B > c.G) >= 0.5f, $"the arc in the map at {arcAt}: {shot.At(arcAt.X, arcAt.Y)}");
        var mirrored = new Vector2(arcAt.X, map.Y + ((1 - arc.Y) * map.Height));
        Assert.False(shot.Share(new Rect(mirrored.X - 1, mirrored.Y - 1, 3, 3), c => c.B > c.R && c.B > c.G) >= 0.5f, "no arc where an upside-down map would put it");
        Assert.DoesNotContain("Error", shot.Log, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Leftover screenshots in the temp folder are harmless.
        }
    }

    /// <summary>The same scene laid out headless, where the tests read where things should be drawn.</summary>
    private static EngineTestHost LayOut()
    {
        var host = new EngineTestHost(new EngineTestHostOptions
        {
            Assets = new ContentFolderAssets(RepositoryFolder.Content()),
            ScreenWidth = WindowRun.WIDTH,
            ScreenHeight = WindowRun.HEIGHT,
        });
        DemoRunner.LoadScene(host.Engine, SCENE);
        host.StepFrames(2);
        return host;
    }

    private static Rect ScreenRect(GameEngine engine, string path)
    {
        var element = engine.FindByPath(path)?.GetComponent<RectNode>() ?? throw new InvalidOperationException($"no element at {path}");
        Span<Vector3> corners = stackalloc Vector3[4];
        element.GetWorldCorners(corners);
        return Rect.FromMinMax(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    private static void AssertDominant(Screenshot shot, Camera camera, GameEngine engine, string name, Func<Color, bool> test)
    {
        var centre = camera.WorldToScreenPoint(engine.Find(name)!.Node.Position);
        var area = new Rect(centre.X - 6, centre.Y - 6, 12, 12);
        Assert.True(shot.Share(area, test) > 0.8f, $"{name} at {centre}: {shot.At(centre.X, centre.Y)}");
    }

    private static void AssertSeenFrom(Screenshot shot, Camera camera, Rect image, GameEngine engine, string name, Func<Color, bool> test)
    {
        var viewport = camera.WorldToViewportPoint(engine.Find(name)!.Node.Position);
        var at = new Vector2(image.X + (viewport.X * image.Width), image.Y + (viewport.Y * image.Height));
        Assert.True(shot.Share(new Rect(at.X - 3, at.Y - 3, 6, 6), test) > 0.8f, $"{name} in the map at {at}: {shot.At(at.X, at.Y)}");
    }

    private static bool IsBright(Color c) => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f;

    private static void AssertColor(Color expected, Color actual, string what, float tolerance = 0.04f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance, $"{what}: expected {expected}, got {actual}");
}
