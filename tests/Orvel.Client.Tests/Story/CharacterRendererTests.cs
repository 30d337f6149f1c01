/*
 * Plays short story scenarios and checks how the character picture changes, fades, takes effects
 * and shows camera captures. Each test builds a CharacterRig whose labelled rows are single steps,
 * jumps to a label to run them, and lets the host run frames where a result needs time. It then
 * looks up Aya and its renderer and reads their state. The lookup matters: a picture change may
 * keep the renderer or put a new one in its place, so a renderer fetched before a jump can be the
 * old one after it.
 */
using System.Numerics;
using Orvel.Client.Story.Graphics;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Core;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Rendering;
using static Orvel.Client.Tests.Story.StoryRig;

namespace Orvel.Client.Tests.Story;

public sealed class CharacterRendererTests
{
    /// <summary>A character row: Arg2 pattern, Arg4 x, Arg6 fade, then the transform and effect columns.</summary>
    private static string Aya(string pattern, string fade = "0", string x = "", string transform = "", string effect = "") =>
        Row("Character", "Aya", pattern, "", x, "", fade, "", "", "", transform, effect);

    /// <summary>
    /// Both cases swap the file but keep size and pivot: the plain picture to aya_smile.png on the
    /// default pivot, and lowPlain to low, which share the pivot 0.5 0. That is the condition for
    /// the existing renderer to blend the two pictures itself instead of being replaced.
    /// </summary>
    [Theory]
    [InlineData("", "smile")]
    [InlineData("lowPlain", "low")]
    public void A_pattern_of_the_same_size_and_pivot_cross_fades_in_place_holding_the_old_file_just_as_long(string from, string to)
    {
        using var rig = CharacterRig.Create().With("*Start", Aya(from), "*Smile", Aya(to, fade: "0.3"));
        rig.Engine.JumpScenario("Start");
        rig.Host.Frames(2);
        var renderer = rig.AyaRenderer();
        var plain = rig.Aya().LastResource;
        // Set before the jump because the cross-fade's timer is checked right after it, with no
        // frame between. The timer has to take the engine's time mode when the fade starts.
        rig.Engine.UseUnscaledTime = true;

        rig.Engine.JumpScenario("Smile");

        Assert.Same(renderer, rig.AyaRenderer());
        Assert.True(renderer.IsCrossFading);
        Assert.True(renderer.crossFade!.Timer.Unscaled);
        Assert.Same(plain, renderer.crossFadeReference!.File);
        // The character as a whole stays opaque and is not fading; only the two pictures blend
        // inside the renderer. The single child node below confirms that no old copy was put
        // beside it.
        Assert.Equal(1, rig.Aya().EffectColor.FadeAlpha);
        Assert.False(rig.Aya().IsFading);
        Assert.Single(rig.Aya().Layer.Node.Children);
        // Holds for both cases, since the pattern low also draws aya_smile.png. The new picture is
        // thus on the image from the start of the fade, while the old file is kept through the
        // reference.
        Assert.Contains("aya_smile", renderer.RawImage.Texture!.Name, StringComparison.Ordinal);
        Assert.Equal(rig.Aya().LastResource!.Pivot, renderer.RawImage.RectNode.Pivot);

        // The old file is held for exactly as long as the blend needs it. When the fade ends, the
        // field is cleared and both helper components are gone from the renderer, so a later
        // change starts clean.
        rig.Host.FramesUntil(() => !renderer.IsCrossFading, "the cross-fade to end");
        Assert.Null(renderer.crossFadeReference);
        Assert.Null(renderer.GetComponent<AdvCrossFadeRawImage>());
        Assert.Null(renderer.GetComponent<AdvAssetFileReference>());
    }

    /// <summary>
    /// The counterpart of the cross-fade: wide is 20 pixels across and tall is 10 high against
    /// smile's 16 by 8, and low moves the pivot. Such pictures do not cover each other, so a new
    /// renderer fades in from alpha 0 while the old one stays in the layer under the name "Aya
    /// (old)".
    /// </summary>
    [Theory]
    [InlineData("wide")]
    [InlineData("tall")]
    [InlineData("low")]
    public void A_pattern_of_another_width_height_or_pivot_fades_in_on_a_new_renderer(string pattern)
    {
        using var rig = CharacterRig.Create().With("*Start", Aya(""), "*Next", Aya(pattern, fade: "0.3"));
        rig.Engine.JumpScenario("Start");
        rig.Host.Frames(2);
        var old = rig.AyaRenderer();

        rig.Engine.JumpScenario("Next");

        var renderer = rig.AyaRenderer();
        Assert.NotSame(old, renderer);
        Assert.False(renderer.IsCrossFading);
        Assert.True(rig.Aya().IsFading);
        Assert.Equal(0, rig.Aya().EffectColor.FadeAlpha);
        Assert.Contains(rig.Aya().Layer.Node.Children, n => n.Owner.Name == "Aya (old)");
    }

    [Fact]
    public void Restarting_or_skipping_a_cross_fade_needs_one_to_run()
    {
        using var rig = CharacterRig.Create().With("*Start", Aya(""), "*Smile", Aya("smile", fade: "5"), "*Plain", Aya("", fade: "5"));
        rig.Engine.JumpScenario("Start");
        rig.Host.Frames(1);
        var renderer = rig.AyaRenderer();

        // With no cross-fade running, each of the two calls logs one error and does not throw,
        // hence the count of 2.
        renderer.RestartCrossFade(1, () => { });
        renderer.SkipCrossFade();
        Assert.Equal(2, rig.Host.Lines(LogLevel.Error).Count(l => l.EndsWith("CrossFadeComponent is not found", StringComparison.Ordinal)));

        // The row asks for 5 seconds and the jump starts the fade at once, so it can be restarted
        // without a frame between. The restart replaces the length with 0.2 seconds and brings its
        // own callback.
        rig.Engine.JumpScenario("Smile");
        var completed = 0;
        renderer.RestartCrossFade(0.2f, () => completed++);
        rig.Host.FramesUntil(() => completed == 1, "the restarted cross-fade to complete");
        Assert.False(renderer.IsCrossFading);
        Assert.Null(renderer.crossFadeReference);

        // Starts a second 5-second fade back to the plain picture and skips it. The count must
        // stay at 1: the callback given to the earlier restart belongs to that fade and is not
        // called again.
        rig.Engine.JumpScenario("Plain");
        renderer.SkipCrossFade();
        rig.Host.Frames(1);
        Assert.False(renderer.IsCrossFading);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// 剪影 puts the silhouette on and 关闭 closes it. The count and the look are separate: after two
    /// silhouettes and one close, 2 - 1 = 1 entry is still open, yet the silhouette material is
    /// already off. A close with nothing open leaves the count at 0, keeps the pattern's own soft
    /// material and logs no error.
    /// </summary>
    [Theory]
    [InlineData("soft", new[] { "关闭" }, 0, "soft")]
    [InlineData("", new[] { "剪影" }, 1, "silhouette")]
    [InlineData("", new[] { "剪影", "剪影", "关闭" }, 1, "none")]
    [InlineData("", new[] { "剪影", "关闭", "剪影" }, 1, "silhouette")]
    public void Each_silhouette_row_counts_and_each_close_takes_one_back(string pattern, string[] effects, int open, string material)
    {
        using var rig = CharacterRig.Create().With(["*Start", Aya(pattern), .. effects.Select(e => Aya(pattern, effect: e))]);

        // The jump runs the start row and the effect rows behind it before it returns, so the
        // result is read without running a frame.
        rig.Engine.JumpScenario("Start");

        var renderer = rig.AyaRenderer();
        Assert.Equal(open, renderer.openEffect.Count);
        switch (material)
        {
            case "silhouette":
                Assert.Same(renderer.silhouetteMaterial, renderer.Material);
                // The keyword and the integer have to change together. The material's content file
                // starts with _UseSilhouette at 0, so a 1 here was set by the effect.
                Assert.True(renderer.Material!.IsKeywordEnabled("_SILHOUETTE"));
                Assert.Equal(1, renderer.Material.GetInt("_UseSilhouette"));
                break;
            case "none":
                Assert.Null(renderer.Material);
                Assert.False(renderer.silhouetteMaterial!.IsKeywordEnabled("_SILHOUETTE"));
                Assert.Equal(0, renderer.silhouetteMaterial.GetInt("_UseSilhouette"));
                break;
            default:
                Assert.Equal(material, renderer.Material!.Name);
                break;
        }

        Assert.Empty(rig.Host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The direction of the slide is kept from the row that brought the picture in. Again names
    /// FadeMoveLeft but shows the same picture, so FadeMoveRight stays and also steers the exit.
    /// </summary>
    [Fact]
    public void Fades_slide_by_the_entry_of_the_first_row_after_a_new_picture_from_where_the_character_stands()
    {
        using var rig = CharacterRig.Create().With(
            "*Enter", Aya("", fade: "1", x: "0", transform: "FadeMoveRight"),
            "*Again", Aya("", transform: "FadeMoveLeft"),
            "*Step", Aya("", x: "300"),
            "*Leave", Row("CharacterOff", "Aya", "", "", "", "", "1"));

        rig.Engine.JumpScenario("Enter");
        rig.Host.Frames(5);
        var aya = rig.Aya();
        var renderer = rig.AyaRenderer();
        // Five frames into the one-second entry the character is still left of its place at 0 and
        // moving right. The bounds leave out both ends of the way, so a slide that has not begun
        // or is already over fails.
        Assert.InRange(aya.Node.LocalPosition.X, -199, -1);
        rig.Host.FramesUntil(() => !aya.IsFading, "the entry to end");
        Assert.Equal(Vector3.Zero, aya.Node.LocalPosition);

        rig.Engine.JumpScenario("Again");
        Assert.Equal(AdvTransformType.FadeMoveRight, renderer.fadeInTransformType);

        rig.Engine.JumpScenario("Step");
        rig.Engine.JumpScenario("Leave");
        rig.Host.Frames(5);
        var leaving = aya.Node.LocalPosition.X;
        rig.Host.Frames(5);
        // Step moved the character to 300, so the exit has to start there: 301 to 499 is already
        // past that point, and five frames later it must be further right still.
        Assert.InRange(leaving, 301, 499);
        Assert.True(aya.Node.LocalPosition.X > leaving, $"{aya.Node.LocalPosition.X} should go on to the right of {leaving}");
    }

    /// <summary>
    /// Only a zoomed camera that also draws the character needs its zoom taken back. For zoom 2 the
    /// expected scale is 1/2, and the pivot of 0.4 equals 0.5 - 100/1000 across and 0.5 - 50/500
    /// upwards. The other two cases keep the centre pivot and scale 1.
    /// </summary>
    [Theory]
    [InlineData(2f, true, 0.4f, 0.4f, 0.5f)]
    [InlineData(2f, false, 0.5f, 0.5f, 1f)]
    [InlineData(1f, true, 0.5f, 0.5f, 1f)]
    public void A_capture_shows_at_the_letterbox_size_unzoomed_when_the_zoomed_camera_draws_the_character(float zoom, bool drawsCharacter, float pivotX, float pivotY, float scale)
    {
        using var rig = CharacterRig.Create().With("*Start", Aya(""));
        rig.Engine.JumpScenario("Start");
        var renderer = rig.AyaRenderer();
        var camera = rig.Host.Engine.CreateObject("StoryCamera").AddComponent<Camera>();
        // A culling mask holds one bit per layer, so the shift selects just the character's layer,
        // and 0 draws nothing.
        camera.CullingMask = drawsCharacter ? 1 << renderer.SceneObject.Layer : 0;
        var letterbox = camera.SceneObject.AddComponent<AdvLetterboxCamera>();
        (letterbox.CurrentSize, letterbox.Zoom2D, letterbox.Zoom2DCenter) = (new Vector2(1000, 500), zoom, new Vector2(100, 50));

        renderer.CaptureCamera(camera);

        // The capture arrives some frames after the call. Until then the image is switched off, so
        // nothing half-done is shown.
        Assert.False(renderer.RawImage.Enabled);
        rig.Host.FramesUntil(() => renderer.CaptureImage is not null, "the capture");
        Assert.True(renderer.RawImage.Enabled);
        Assert.Same(renderer.CaptureImage, renderer.RawImage.Texture);
        Assert.Equal(new Vector2(1000, 500), renderer.RawImage.RectNode.Size);
        Assert.Equal(new Vector2(pivotX, pivotY), renderer.RawImage.RectNode.Pivot);
        Assert.Equal(new Vector3(scale), renderer.Node.LocalScale);
        Assert.Null(camera.GetComponent<AdvCaptureCamera>());
    }

    [Fact]
    public void A_capture_without_a_letterbox_is_screen_sized_and_replaces_the_one_before()
    {
        using var rig = CharacterRig.Create().With("*Start", Aya(""));
        rig.Engine.JumpScenario("Start");
        var renderer = rig.AyaRenderer();
        var camera = rig.Host.Engine.CreateObject("StoryCamera").AddComponent<Camera>();
        renderer.CaptureCamera(camera);
        rig.Host.FramesUntil(() => renderer.CaptureImage is not null, "the first capture");
        var first = renderer.CaptureImage!;

        renderer.CaptureCamera(camera);
        // Waits for a picture that is neither the first nor null, so a moment without a capture
        // between the two does not end the wait.
        rig.Host.FramesUntil(() => renderer.CaptureImage != first && renderer.CaptureImage is not null, "the second capture");

        // The renderer owns its captures: a new one releases the one before, and removing the
        // character releases the last. The locals keep both within reach for the check.
        Assert.False(first.IsCreated);
        var screen = rig.Host.Engine.Device;
        Assert.Equal(new Vector2(screen.ScreenWidth, screen.ScreenHeight), renderer.RawImage.RectNode.Size);
        var second = renderer.CaptureImage!;
        rig.Aya().Remove();
        Assert.False(second.IsCreated);
    }

    [Fact]
    public void Scripts_reach_a_characters_renderer_to_restart_skip_and_capture()
    {
        using var rig = CharacterRig.Create(withLua: true).With("*Start", Aya(""), "*Smile", Aya("smile", fade: "5"));
        rig.Engine.JumpScenario("Start");
        rig.Engine.JumpScenario("Smile");
        // Made before the script runs, because the script finds the camera by this name.
        rig.Host.Engine.CreateObject("StoryCamera").AddComponent<Camera>();
        var renderer = rig.AyaRenderer();

        // The script reads IsCrossFading before it restarts the fade, which the 5-second row keeps
        // running until then. Its callback sets done as a global, so that a later script can read
        // it.
        var seen = TestHost.Run("""
            local r = Engine.SceneObject.Find('Story/AdvLayers/CharaCenter/Aya/ImageCharacter'):GetComponent('AdvGraphicObjectRawImageCharacter')
            local fading = r.IsCrossFading
            r:RestartCrossFade(0.1, function() done = true end)
            r:CaptureCamera(Engine.SceneObject.Find('StoryCamera'):GetComponent('Camera'))
            r:closeAllEffect()
            return fading
            """);

        Assert.Equal([true], seen);
        rig.Host.FramesUntil(() => TestHost.Run("return done")[0] is true, "the restarted cross-fade to call back");
        Assert.False(renderer.IsCrossFading);
        rig.Host.FramesUntil(() => renderer.CaptureImage is not null, "the capture");
        // The fade is over by now, so the logged error is the proof that the call from Lua reached
        // the renderer.
        TestHost.Run("Engine.SceneObject.Find('Story/AdvLayers/CharaCenter/Aya/ImageCharacter'):GetComponent('AdvGraphicObjectRawImageCharacter'):SkipCrossFade()");
        Assert.Contains(rig.Host.Lines(LogLevel.Error), l => l.EndsWith("CrossFadeComponent is not found", StringComparison.Ordinal));
    }
}
