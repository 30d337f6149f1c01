/*
 * Covers the opening video screen: the skip hint, skipping by a second tap, the video's natural
 * end, and the tweens that bring the login content in. The Screen helper assembles the screen from
 * bare engine objects, with a real video player only on request. Tests then tap the video image or
 * call the transfer directly, step frames, and read the hint, the title's position and the printed
 * lines.
 */
using System.Numerics;
using Orvel.Client.Startup;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Tween;
using Orvel.Engine.UI;
using Orvel.Engine.Video;

namespace Orvel.Client.Tests.Startup;

public sealed class StartupUITests
{
    [Fact]
    public void A_tap_shows_the_hint_which_goes_after_three_seconds_and_a_tap_then_shows_it_again()
    {
        using var host = StartupHost.Create();
        var (screen, hint, _) = Screen(host);
        var backdrop = screen.hintBackdrop!.SceneObject;
        host.Frames(2);

        Tap(screen);
        Assert.Equal(LoginI18N.GetText("SkipOPVideo"), hint.Text);
        Assert.True(backdrop.ActiveSelf, "the hint has its backdrop");
        // The hint is still there after 80 frames and gone after 95, so its three seconds
        // correspond to about 90 frames of a thirtieth of a second.
        host.Frames(80);
        Assert.Equal(LoginI18N.GetText("SkipOPVideo"), hint.Text);
        host.Frames(15);
        Assert.Equal("", hint.Text);
        Assert.False(backdrop.ActiveSelf, "the backdrop goes with the hint");

        Tap(screen);
        // The hint had expired, so this tap counts as a first one again and does not skip.
        Assert.False(screen.VideoStopped);
        Assert.Equal(LoginI18N.GetText("SkipOPVideo"), hint.Text);
    }

    [Fact]
    public void Two_taps_within_the_hints_lifetime_skip_and_bring_the_login_content_in()
    {
        using var host = StartupHost.Create();
        var (screen, hint, title) = Screen(host);
        host.Frames(2);
        // Before it plays, the tween holds the title at its offset, 200 units above its final
        // place.
        Assert.Equal(new Vector2(0, 200), title.AnchoredPosition);

        Tap(screen);
        host.Frames(10);
        Tap(screen);

        Assert.True(screen.VideoStopped);
        Assert.Equal("", hint.Text);
        Assert.Equal([StartupUI.VideoEndedLine(skipped: true)], host.Printed);
        // The tween lasts 0.5 seconds, about 15 frames, so 30 frames are enough for it to finish.
        host.Frames(30);
        Assert.Equal(Vector2.Zero, title.AnchoredPosition);
    }

    [Fact]
    public void Skipping_plays_every_engine_tween_whose_id_is_next_ui_and_no_other()
    {
        using var host = StartupHost.Create();
        var (screen, _, _) = Screen(host);
        var tweens = host.Engine.Tweens();
        // Neither tween plays by itself, so any progress later must come from the transfer picking
        // it by id.
        var next = tweens.Add(new Tween(null, 0.2f, _ => { }) { Id = StartupUI.NEXT_UI }, autoPlay: false);
        var other = tweens.Add(new Tween(null, 0.2f, _ => { }) { Id = "other_ui" }, autoPlay: false);
        host.Frames(2);
        Assert.False(next.IsPlaying);

        screen.TransferToLoginScene();
        host.Frames(30);

        Assert.True(next.IsComplete, "an engine tween authored with the id plays to its end");
        Assert.False(other.IsPlaying || other.IsComplete, "a tween of another id stays where it is");
    }

    [Fact]
    public void A_video_that_ends_has_the_same_effect_as_skipping()
    {
        using var host = StartupHost.Create();
        var (screen, _, _) = Screen(host, withPlayer: true);

        // The player has no address to play, and the screen treats the video as ended within these
        // two frames.
        host.Frames(2);

        Assert.True(screen.VideoStopped);
        Assert.False(screen.imgRTTaraget!.SceneObject.ActiveSelf);
        // The transfer has already happened, so a repeated call must do nothing; a second run
        // would print another line.
        screen.TransferToLoginScene();
        Assert.Equal(["opening video ended"], host.Printed);
    }

    /// <summary>
    /// The Screen helper adds no ClickRelay, so it has to be in place by the time of a tap, or this
    /// fails on null.
    /// </summary>
    private static void Tap(StartupUI screen) => screen.imgRTTaraget!.GetComponent<ClickRelay>()!.clicked!.Invoke();

    private static (StartupUI Screen, TextLabel Hint, RectNode Title) Screen(TestHost host, bool withPlayer = false)
    {
        var engine = host.Engine;
        var video = engine.CreateObject("Video");
        video.AddComponent<RectNode>();
        var image = video.AddComponent<RawImage>();
        var hint = engine.CreateObject("Hint").AddComponent<TextLabel>();
        var backdrop = engine.CreateObject("HintBackdrop");
        // The backdrop starts hidden, so that a test can see the hint switch it on.
        backdrop.SetActive(false);
        var titleObject = engine.CreateObject("Title");
        var title = titleObject.AddComponent<RectNode>();
        var tween = new StartupTween { id = StartupUI.NEXT_UI, offset = new Vector2(0, 200), duration = 0.5f };
        titleObject.AddComponent(tween);
        var screen = new StartupUI { imgRTTaraget = image, hintText = hint, hintBackdrop = backdrop.AddComponent<Image>() };
        if (withPlayer)
        {
            screen.videoPlayer = video.AddComponent<VideoPlayer>();
        }

        // The screen is added last, with its fields already filled, so its parts are there when
        // the component starts up.
        engine.CreateObject("Startup").AddComponent(screen);
        return (screen, hint, title);
    }
}
