using Orvel.Engine.Tween;
using Orvel.TestSupport;

namespace Orvel.Desktop.Tests;

/// <summary>A screenshot asked for by a log line waits for the line, then for the picture to settle.</summary>
public sealed class ScreenshotTriggerTests : IDisposable
{
    private const string TEXT = "main menu";

    private readonly EngineTestHost _host = new();
    private readonly ScreenshotTrigger _trigger;

    public ScreenshotTriggerTests() => _trigger = ScreenshotTrigger.Install(_host.Engine, [TEXT]);

    public void Dispose()
    {
        _trigger.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void It_is_due_a_few_quiet_frames_after_the_line_even_when_another_thread_logged_it()
    {
        _host.Engine.Log.Info("the main screen is loading");
        _host.StepFrames(20);
        Assert.False(_trigger.IsDue(0));

        var logger = new Thread(() => _host.Engine.Log.Info($"[game] {TEXT} shown"));
        logger.Start();
        Assert.True(logger.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, _trigger.SeenCount);

        var frames = _host.WaitUntil(() => _trigger.IsDue(0), "the screenshot to be due");
        Assert.Equal(ScreenshotTrigger.SETTLE_FRAMES, frames);
    }

    public static TheoryData<string, float, int, int> Tweens => new()
    {
        // A slide-in of half a second started with the line ends in its 30th frame, which already shows its end and
        // is the first quiet one.
        { "slide-in", 0.5f, 1, 29 + ScreenshotTrigger.SETTLE_FRAMES },
        // A spinner that turns for ever would never settle, so it is not waited for.
        { "endless", 0.5f, 0, ScreenshotTrigger.SETTLE_FRAMES },
    };

    [Theory]
    [MemberData(nameof(Tweens))]
    public void A_tween_that_ends_is_waited_for_and_one_that_repeats_for_ever_is_not(string name, float duration, int loops, int expectedFrames)
    {
        _host.Engine.Tweens().Add(new Tween(name, duration, static _ => { }) { Loops = loops });
        _host.Engine.Log.Info(TEXT);

        var frames = _host.WaitUntil(() => _trigger.IsDue(0), "the screenshot to be due");

        // The tween's last frame can fall either side of 30 frames of 1/60 s in single precision.
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void A_picture_that_never_settles_is_taken_after_the_limit_with_a_warning()
    {
        _host.Engine.Tweens().Add(new Tween("stuck", 1f, static _ => { }));
        _host.Engine.Log.Info(TEXT);

        // Frames that advance no game time leave the tween where it is, as a paused game would.
        var frames = _host.WaitUntil(() => _trigger.IsDue(0), "the screenshot to be due", frame: 0f);

        Assert.Equal(ScreenshotTrigger.MAX_SETTLE_FRAMES, frames);
        Assert.Contains(_host.Log.Warnings, w => w.Text.Contains("did not settle", StringComparison.Ordinal));
    }

    [Fact]
    public void Several_texts_are_looked_for_one_after_another_each_in_a_later_line_and_each_picture_settles_on_its_own()
    {
        var host = _host;
        using var trigger = ScreenshotTrigger.Install(host.Engine, ["[menu] shown", "[battle] victory", "[menu] shown"]);

        // A later text logged first is not seen yet; the first line has the first text only, though it was to come again.
        host.Engine.Log.Info("[battle] victory");
        host.Engine.Log.Info("[menu] shown");
        Assert.Equal(1, trigger.SeenCount);
        host.WaitUntil(() => trigger.IsDue(0), "the first picture");
        Assert.False(trigger.IsDue(1));

        host.Engine.Log.Info("[battle] victory after 6 turns");
        host.Engine.Tweens().Add(new Tween("victory banner", 0.5f, static _ => { }));
        var frames = host.WaitUntil(() => trigger.IsDue(1), "the second picture");
        Assert.InRange(frames, 29 + ScreenshotTrigger.SETTLE_FRAMES, 30 + ScreenshotTrigger.SETTLE_FRAMES);

        host.StepFrames(20);
        Assert.False(trigger.IsDue(2));
        host.Engine.Log.Info("[menu] shown");
        Assert.Equal(ScreenshotTrigger.SETTLE_FRAMES, host.WaitUntil(() => trigger.IsDue(2), "the third picture"));
    }
}
