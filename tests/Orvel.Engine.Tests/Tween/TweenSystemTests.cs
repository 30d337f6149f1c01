/*
 * Checks how tweens advance with the frame loop. The tests create a host, add tweens to the
 * engine's tween system, step a counted number of frames and compare the value last handed to the
 * callback with elapsed time divided by length. Expected values therefore come from counting
 * frames after the delay.
 */
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.Tween;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Tween;

public sealed class TweenSystemTests
{
    /// <summary>
    /// A power of two is exact in binary, so 16 steps add up to 0.25 s without rounding.
    /// </summary>
    private const float STEP = 1f / 64;

    [Fact]
    public void A_tween_waits_its_delay_then_runs_its_passes_on_game_time_and_completes_once()
    {
        using var test = TestHosts.Create();
        var values = new List<float>();
        var completed = 0;
        var tween = test.Engine.Tweens().Add(new Engine.Tween.Tween(null, 0.5f, values.Add) { Delay = 0.25f, Loops = 2, Completed = () => completed++ });

        // 15 frames are about 0.234 s, just short of the 0.25 s delay, so the callback has not run
        // yet.
        test.StepFrames(15, STEP);
        Assert.Empty(values);

        // 24 frames in total are 0.375 s; less the delay, that leaves 0.125 s of a 0.5 s pass, a
        // quarter.
        test.StepFrames(9, STEP);
        Assert.Equal(0.25f, values[^1], 3);

        test.Engine.Time.TimeScale = 0;
        test.StepFrames(10, STEP);
        Assert.Equal(0.25f, values[^1], 3);

        test.Engine.Time.TimeScale = 1;
        // Delay and two passes need 1.25 s, or 80 frames. 84 have now counted, since the ten at
        // zero time scale add nothing.
        test.StepFrames(60, STEP);
        Assert.Equal(1f, values[^1]);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completed);
        Assert.Contains(values, v => v < values[^2] - 0.5f);
    }

    [Fact]
    public void Restart_by_target_or_id_rewinds_only_the_matching_tweens_and_can_skip_the_delay()
    {
        using var test = TestHosts.Create();
        var target = test.Engine.CreateObject("Panel");
        var tweens = test.Engine.Tweens();
        float a = -1, b = -1, c = -1;
        var byTarget = tweens.Add(new Engine.Tween.Tween(target, 0.25f, v => a = v) { Delay = 0.25f });
        // Has no target, but its id is the same object, so Restart(target) finds it too and
        // returns 2.
        tweens.Add(new Engine.Tween.Tween(null, 0.25f, v => b = v) { Id = target });
        tweens.Add(new Engine.Tween.Tween("other", 0.25f, v => c = v));
        test.StepFrames(64, STEP);
        Assert.True(byTarget.IsComplete);

        Assert.Equal(2, tweens.Restart(target, includeDelay: true));
        // After 0.125 s the first tween is back at 0 and still waiting, while the second, having
        // no delay, is halfway through its 0.25 s.
        test.StepFrames(8, STEP);
        Assert.Equal(0f, a);
        Assert.Equal(0.5f, b, 3);
        Assert.Equal(1f, c);

        tweens.Restart(target, includeDelay: false);
        test.StepFrames(8, STEP);
        Assert.Equal(0.5f, a, 3);
    }

    [Fact]
    public void Play_by_id_starts_paused_tweens_and_tweens_of_destroyed_targets_are_dropped()
    {
        using var test = TestHosts.Create();
        var tweens = test.Engine.Tweens();
        var target = test.Engine.CreateObject("Icon");
        var value = 0f;
        var calls = 0;
        tweens.Add(new Engine.Tween.Tween(null, 0.25f, v => value = v) { Id = "fade" }, autoPlay: false);
        tweens.Add(new Engine.Tween.Tween(target, 1f, _ => calls++));
        test.StepFrames(8, STEP);
        Assert.Equal(0f, value);

        Assert.Equal(1, tweens.Play("fade"));
        Assert.Equal(0, tweens.Play("missing"));
        test.StepFrames(8, STEP);
        Assert.Equal(0.5f, value, 3);

        target.Destroy();
        var before = calls;
        test.StepFrames(8, STEP);
        Assert.Equal(before, calls);
        // The fade tween has run its full 0.25 s by now and is still listed; the one whose target
        // was destroyed is gone.
        Assert.Single(tweens.Tweens);
    }

    [Fact]
    public void A_zero_length_tween_jumps_to_its_end_and_a_negative_length_is_refused()
    {
        using var test = TestHosts.Create();
        var value = 0f;
        var endless = 0;
        test.Engine.Tweens().Add(new Engine.Tween.Tween(null, 0, v => value = v));
        // Zero loops means there is no last pass: with no length either, the callback runs once a
        // frame.
        test.Engine.Tweens().Add(new Engine.Tween.Tween(null, 0, _ => endless++) { Loops = 0 });
        test.StepFrames(3, STEP);

        Assert.Equal(1f, value);
        Assert.Equal(3, endless);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Engine.Tween.Tween(null, -1, _ => { }));
    }
}
