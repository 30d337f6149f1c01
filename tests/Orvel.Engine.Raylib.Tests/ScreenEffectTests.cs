/*
 * Renders a scene from a temporary content folder and reads three pixels back to pin down where
 * the Invert effect applies. The camera fills only the top half of the window, and a canvas badge
 * in the camera's own background colour sits at the centre, so one screenshot tells the inverted
 * view, the empty half and the overlay apart. Dispose deletes the folder, which holds both the
 * scene and the screenshot.
 */
using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>A custom screen effect registered by name draws over a camera's view in a real window.</summary>
public sealed class ScreenEffectTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("orvel-effect-content-").FullName;

    [WindowFact]
    public void A_registered_effect_named_in_the_volume_changes_the_cameras_pixels_only_and_not_the_overlay()
    {
        var scene = Path.Combine(_content, "Assets", "Effect.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(scene)!);
        File.WriteAllText(scene, """
            {"name": "Effect", "objects": [
              {"name": "Camera", "components": [
                {"type": "Camera", "fields": {"background": [0.1, 0.2, 0.6], "viewport": [0, 0.5, 1, 0.5]}},
                {"type": "PostProcessingLayer"},
                {"type": "PostProcessingVolume", "fields": {"customEffects": ["Invert"]}}]},
              {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
                {"name": "Badge", "components": [
                  {"type": "RectNode", "fields": {"sizeDelta": [200, 100]}},
                  {"type": "Image", "fields": {"color": [0.1, 0.2, 0.6]}}]}]}]}
            """);

        var shot = WindowRun.Render("Assets/Effect.scene.json", frame: 10, Path.Combine(_content, "effect.png"), _content);
        // The camera draws the top half of the window; the effect inverts that half and leaves the rest black.
        var view = shot.At(100, 700);
        // Inverting takes each channel from 1, so the background (0.1, 0.2, 0.6) must read (0.9,
        // 0.8, 0.4).
        Assert.True(MathF.Abs(view.R - 0.9f) < 0.05f && MathF.Abs(view.G - 0.8f) < 0.05f && MathF.Abs(view.B - 0.4f) < 0.05f, $"the camera's picture is inverted: {view}\n{shot.Log}");
        var below = shot.At(100, 100);
        // Inverted black would be white, so this also fails if the effect reaches past the
        // viewport.
        Assert.True(below.R < 0.05f && below.G < 0.05f && below.B < 0.05f, $"outside the camera's viewport nothing is drawn: {below}");
        var overlay = shot.At(WindowRun.WIDTH / 2, WindowRun.HEIGHT / 2);
        // An inverted badge would read 0.9 red and 0.4 blue here.
        Assert.True(MathF.Abs(overlay.R - 0.1f) < 0.05f && MathF.Abs(overlay.B - 0.6f) < 0.05f, $"the overlay canvas draws after the effect: {overlay}");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
