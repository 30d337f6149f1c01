/*
 * Steps a texture cross-fade and a one-shot camera capture through host frames and checks what
 * each step leaves behind. Both tests build their objects on the engine held by the fixture, and
 * xUnit makes a new instance of the class for each test, so no scene carries over. The checks
 * depend on how many frames were stepped, so adding or dropping a step changes what they see.
 */
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.Novel;

public sealed class RendererSupportTests : IDisposable
{
    private readonly NovelFixture _story = new();

    public void Dispose() => _story.Dispose();

    [Fact]
    public void A_cross_fade_lays_the_old_texture_over_the_new_fades_it_out_and_can_restart_or_be_skipped()
    {
        var canvas = _story.Host.Canvas();
        var picture = _story.Engine.CreateObject("Picture", canvas.Node);
        var image = picture.AddComponent<RawImage>();
        image.Texture = new Texture2D(10, 20);
        image.SetNativeSize();
        var crossFade = picture.AddComponent<AdvCrossFadeRawImage>();
        var completions = new List<string>();

        crossFade.CrossFade(new Texture2D(10, 20), 1, () => completions.Add("first"));
        var overlay = picture.Node.FindChild("CrossFadeFrom")!.Owner.GetComponent<RawImage>()!;
        Assert.Equal(image.RectNode.Size, overlay.RectNode.Size);
        // Fifteen frames are half of the one-second fade, so a frame is about 1/30 s and the
        // overlay's alpha is near 0.5.
        _story.Host.StepFrames(15, TestHosts.FRAME);
        Assert.InRange(overlay.Color.A, 0.49f, 0.51f);

        // Restarting in mid-fade makes the overlay opaque again and drops the earlier callback,
        // which is why "first" is missing from the completions.
        crossFade.Restart(2, () => completions.Add("restarted"));
        Assert.Equal(1, overlay.Color.A);
        crossFade.Timer.SkipToEnd();
        _story.Host.Step(TestHosts.FRAME);

        Assert.Equal(["restarted"], completions);
        Assert.False(crossFade.IsCrossFading);
        Assert.True(overlay.IsDestroyed);
    }

    [Fact]
    public void A_capture_camera_draws_one_frame_into_a_texture_and_hands_it_over_the_frame_after()
    {
        var cameraObject = _story.Engine.CreateObject("Cam");
        var camera = cameraObject.AddComponent<Camera>();
        var captures = new List<RenderTexture?>();
        var capture = cameraObject.AddComponent<AdvCaptureCamera>();
        capture.Captured += c => captures.Add(c.CapturedTexture);

        Assert.NotNull(camera.TargetTexture);
        Assert.Empty(captures);
        _story.Host.Step(TestHosts.FRAME);

        var texture = Assert.Single(captures);
        Assert.Equal((800, 600), (texture!.Width, texture.Height));
        Assert.Null(camera.TargetTexture);
        // A further step would reveal a repeated capture; the list must still hold one.
        _story.Host.Step(TestHosts.FRAME);
        Assert.Single(captures);
    }
}
