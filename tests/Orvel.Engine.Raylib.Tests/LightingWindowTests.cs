using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// A small scene run by the real program in a window: a wall in the lit scene shader under a main and a spot light,
/// a character in the lit character shader under a red character light, a dissolving body, all published by a
/// light setting; a volume carries every screen effect, whose controller's fields a Lua driver sets.
/// </summary>
/// <remarks>The client's components live in the program, so the tests start the built program (orvel.dll).</remarks>
public sealed class LightingWindowTests : IClassFixture<LightingWindowTests.Baseline>
{
    private const string READY = "[lighting-test] ready";

    /// <summary>Camera 10 units in front of the scene's plane, with a vertical field of view of 50°.</summary>
    private const float CAMERA_DISTANCE = 10;
    private const float HALF_FOV_DEGREES = 25;

    private const string SCENE = """
        {"name": "Lighting", "objects": [
          {"name": "Camera", "position": [0, 0, -10], "components": [
            {"type": "Camera", "fields": {"fieldOfView": 50, "background": [0.4, 0.4, 0.4], "main": true}},
            {"type": "PostProcessingLayer"},
            {"type": "PostProcessingVolume", "fields": {"vignette": 0.001, "grain": 0.001, "chromaticAberration": 0.001,
              "customEffects": ["BlackWhiteFlash", "NoiseFilter", "ScreenMask"]}},
            {"type": "PostProcessingVolumeControler"}]},
          {"id": "main", "name": "MainLight", "components": [
            {"type": "Light", "fields": {"type": "Directional", "color": [1, 1, 1], "intensity": 0.6}}]},
          {"id": "spot", "name": "SpotLight", "position": [-3, 0, -3], "components": [
            {"type": "Light", "fields": {"type": "Spot", "color": [1, 0.9, 0.6], "intensity": 1.2, "range": 8, "spotAngle": 40}}]},
          {"id": "character", "name": "CharacterLight", "components": [
            {"type": "Light", "fields": {"type": "Directional", "color": [1, 0.3, 0.3], "intensity": 1}}]},
          {"name": "Lighting", "components": [
            {"type": "LightSetting", "fields": {"MainLight": {"ref": "main"}, "SpotLight": {"ref": "spot"}, "CharacterLight": {"ref": "character"}}}]},
          {"name": "Wall", "position": [-3, 0, 0], "scale": [4, 4, 1], "components": [
            {"type": "MeshFilter", "fields": {"Mesh": "Quad"}},
            {"type": "MeshRenderer", "fields": {"materials": [{"shader": "Scene/Lit", "color": [0.8, 0.8, 0.8]}]}}]},
          {"name": "Hero", "position": [1.5, 0, 0], "scale": [2, 3, 1], "components": [
            {"type": "MeshFilter", "fields": {"Mesh": "Quad"}},
            {"type": "MeshRenderer", "fields": {"materials": [{"shader": "Character/Lit", "color": [1, 1, 1]}]}}]},
          {"name": "Dying", "position": [4.5, 0, 0], "scale": [2, 3, 1], "components": [
            {"type": "MeshFilter", "fields": {"Mesh": "Quad"}},
            {"type": "MeshRenderer", "fields": {"materials": [{"shader": "__Quor__/场景面片_无光照_溶解", "color": [0.2, 0.5, 1]}]}},
            {"type": "Dissolve", "fields": {"dissolveRate": 0.5}}]}
        ]}
        """;

    private readonly Baseline _baseline;

    public LightingWindowTests(Baseline baseline) => _baseline = baseline;

    [WindowFact]
    public void The_published_lights_light_the_wall_and_the_character_and_the_body_dissolves_with_a_glowing_rim()
    {
        var shot = _baseline.Shot;

        // The wall's corner has the main light over the ambient term (0.8 × (0.25 + 0.6)); the spot light's cone
        // brightens its middle; a wall without the published lights would be 0.8 × 0.25 = 0.2.
        var corner = Pixel(shot, -4.8f, 1.8f);
        var middle = Pixel(shot, -3, 0);
        Assert.InRange(corner.R, 0.6f, 0.76f);
        Assert.True(middle.R > corner.R + 0.15f, $"the spot light brightens the wall's middle: {middle} against {corner}");

        // The character takes the red character light instead of the white main light.
        var hero = Pixel(shot, 1.5f, 0);
        Assert.True(hero.R > 0.9f && hero.G < 0.45f && hero.B < 0.45f, $"the character is lit red: {hero}");

        // Half the body's area is eaten away down to the background, the rest blue, with orange along the border.
        var body = Area(shot, 4.5f, 0, 0.95f, 1.45f);
        var gone = shot.Share(body, c => MathF.Abs(c.R - 0.4f) < 0.03f && MathF.Abs(c.B - 0.4f) < 0.03f);
        var blue = shot.Share(body, c => c.B > 0.9f && c.R < 0.3f);
        var rim = shot.Share(body, c => c.R > 0.9f && c.G > 0.5f && c.B < 0.5f);
        Assert.True(gone is > 0.2f and < 0.8f && blue > 0.1f && rim > 0.005f, $"dissolved {gone:P0}, whole {blue:P0}, rim {rim:P1}\n{_baseline.Log}");
    }

    [WindowFact]
    public void A_spot_light_of_range_zero_lights_nothing_and_leaves_no_garbage_on_the_wall()
    {
        // Its attenuation holds 0/0; the wall must show the main light alone, evenly, with no black or odd pixels.
        var (log, shot) = Render(_baseline.Folder, "range0", "-- the spot light has range 0", SCENE.Replace("\"range\": 8", "\"range\": 0", StringComparison.Ordinal));
        var wall = Area(shot, -3, 0, 1.9f, 1.9f);
        var corner = Pixel(shot, -4.8f, 1.8f);
        var even = shot.Share(wall, c => MathF.Abs(c.R - corner.R) < 0.02f && MathF.Abs(c.B - corner.B) < 0.02f);
        Assert.True(even > 0.999f && corner.R is > 0.6f and < 0.76f, $"{even:P2} of the wall as its corner {corner}\n{log}");
    }

    [WindowFact]
    public void A_character_light_taken_away_turns_its_keyword_off_in_the_shader_and_the_character_takes_the_main_light()
    {
        var (_, shot) = Render(_baseline.Folder, "nocharacter", "Engine.SceneObject.Find('Lighting'):GetComponent('LightSetting').CharacterLight = nil");

        // White main light 0.6 over the ambient term, no longer the red character light.
        var hero = Pixel(shot, 1.5f, 0);
        Assert.True(hero.R is > 0.75f and < 0.95f && MathF.Abs(hero.G - hero.R) < 0.05f, $"the character is lit white: {hero}");
    }

    public static TheoryData<string, string> Effects => new()
    {
        { "flash", "c.BlackWhiteFlashIntensity = 1" },
        { "noise", "c.NoiseIntensity = 1" },
        { "mask", "c.ScreenMaskIntensity = 1" },
        { "vignette", "c.VignetteIntensity = 1" },
        { "grain", "c.GrainIntensity = 1" },
        { "chromatic", "c.ChromaticIntensity = 1" },
    };

    [WindowTheory]
    [MemberData(nameof(Effects))]
    public void Each_screen_effect_changes_the_frame_as_it_should_against_the_frame_without_it(string effect, string setup)
    {
        var before = _baseline.Shot;
        var (_, after) = Render(_baseline.Folder, effect, setup);
        var view = new Rect(0, 0, after.Width, after.Height);
        var centre = Project(after, 0, 0);

        switch (effect)
        {
            case "flash":
                // Two tones: every pixel grey, the red character and the blue body too.
                var figures = Area(after, 3, 0, 2.4f, 1.4f);
                Assert.True(after.Share(view, Grey) > 0.98f && before.Share(figures, Grey) < 0.5f, $"grey {after.Share(view, Grey):P1}; the figures before: {before.Share(figures, Grey):P1}");
                break;
            case "noise":
                var darker = Changed(before, after, view, -0.25f);
                var lighter = Changed(before, after, view, 0.25f);
                Assert.True(darker is > 0.0005f and < 0.3f && lighter > 0.0005f, $"dust specks {darker:P2}, scratches {lighter:P2}");
                break;
            case "mask":
            case "vignette":
                var edge = after.At(4, 4);
                Assert.True(edge.R < 0.12f && before.At(4, 4).R > 0.38f, $"the corner darkens: {edge}");
                AssertSame(At(before, centre), At(after, centre), "the middle of the view");
                break;
            case "grain":
                var noisy = Changed(before, after, Area(after, 0, 3.2f, 2, 1), 0.04f) + Changed(before, after, Area(after, 0, 3.2f, 2, 1), -0.04f);
                Assert.True(noisy > 0.2f, $"grain moves {noisy:P0} of the background's pixels");
                break;
            case "chromatic":
                // Red and blue part at the edges of the lit wall, far from the centre; the centre stays.
                var fringe = Area(after, -5.2f, 0, 0.3f, 1.5f);
                var split = after.Share(fringe, c => MathF.Abs(c.R - c.B) > 0.1f) - before.Share(fringe, c => MathF.Abs(c.R - c.B) > 0.1f);
                Assert.True(split > 0.05f, $"colour fringes at the wall's left edge: {split:P1}");
                AssertSame(At(before, centre), At(after, centre), "the middle of the view");
                break;
        }
    }

    private static bool Grey(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) < 0.06f;

    /// <summary>The share of pixels whose brightness moved by more than <paramref name="by"/> (negative: darker by more).</summary>
    private static float Changed(Screenshot before, Screenshot after, Rect rect, float by)
    {
        var hits = 0;
        var total = 0;
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
        {
            for (var x = (int)rect.X; x < (int)rect.XMax; x++)
            {
                var delta = Brightness(after.At(x, y)) - Brightness(before.At(x, y));
                hits += (by < 0 ? delta < by : delta > by) ? 1 : 0;
                total++;
            }
        }

        return total == 0 ? 0 : (float)hits / total;
    }

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3;

    private static void AssertSame(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.04f && MathF.Abs(expected.G - actual.G) < 0.04f && MathF.Abs(expected.B - actual.B) < 0.04f, $"{what} stays: {actual} against {expected}");

    private static Color Pixel(Screenshot shot, float x, float y) => At(shot, Project(shot, x, y));

    private static Color At(Screenshot shot, (float X, float Y) point) => shot.At(point.X, point.Y);

    /// <summary>The screen point of a point of the scene's plane.</summary>
    private static (float X, float Y) Project(Screenshot shot, float x, float y)
    {
        var pixelsPerUnit = shot.Height / 2f / (CAMERA_DISTANCE * MathF.Tan(HALF_FOV_DEGREES * MathF.PI / 180));
        return ((shot.Width / 2f) + (x * pixelsPerUnit), (shot.Height / 2f) + (y * pixelsPerUnit));
    }

    /// <summary>The screen rectangle of a rectangle of the scene's plane given by its centre and half sizes.</summary>
    private static Rect Area(Screenshot shot, float x, float y, float halfWidth, float halfHeight)
    {
        var (left, bottom) = Project(shot, x - halfWidth, y - halfHeight);
        var (right, top) = Project(shot, x + halfWidth, y + halfHeight);
        return new Rect(left, bottom, right - left, top - bottom);
    }

    /// <summary>Runs the scene with the driver's setup (Lua statements on the controller <c>c</c>) until it is in place.</summary>
    private static (string Log, Screenshot Shot) Render(string folder, string name, string setup, string scene = SCENE)
    {
        var run = Directory.CreateDirectory(Path.Combine(folder, name)).FullName;
        var content = DemoProgram.PrepareContent(run, "Assets/Art/Scene/Battle/Battle.scene.json");
        File.WriteAllText(Path.Combine(content, "Assets/Art/Scene/01_Login.scene.json"), scene);
        File.WriteAllText(Path.Combine(content, "Assets/Dev/Lua/game_driver.lua"), $$"""
            local driver = {}
            local done, frames = false, 0
            function driver.start() end
            function driver.update()
              -- A few frames first, so the setup changes a picture already drawn.
              frames = frames + 1
              local c = PostProcessingVolumeControler.instance
              if done or not c or frames < 10 then return end
              {{setup}}
              done = true
              print('{{READY}}')
            end
            return driver
            """);
        return DemoProgram.Run(run, content, "--screenshot-when", READY);
    }

    /// <summary>The frame with every effect at rest, rendered once for the class.</summary>
    public sealed class Baseline : IDisposable
    {
        private readonly Lazy<(string Log, Screenshot Shot)> _render;

        public Baseline()
        {
            Folder = Directory.CreateTempSubdirectory("orvel-lighting-").FullName;
            _render = new(() => Render(Folder, "baseline", "-- every effect at rest"));
        }

        public string Folder { get; }

        internal Screenshot Shot => _render.Value.Shot;

        public string Log => _render.Value.Log;

        public void Dispose()
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}
