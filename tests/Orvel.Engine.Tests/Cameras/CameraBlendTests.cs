/*
 * Checks how CameraBrain picks a blend when the live camera changes and what the main camera shows
 * during it. Each test gets its own CameraRig, whose default curve is linear, adds cameras, steps
 * a frame to settle the first view, then changes which camera is enabled and steps on. The step
 * that notices a switch still shows the starting view; the blend advances from the next step, and
 * the frame counts rely on that.
 */
using System.Numerics;
using Orvel.Engine.Cameras;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Tests.Cameras;

/// <summary>How the brain moves the main camera from one live virtual camera to the next.</summary>
public sealed class CameraBlendTests : IDisposable
{
    /// <summary>
    /// Seconds per step: ten steps make half a second, twenty make one.
    /// </summary>
    private const float FRAME = 0.05f;

    private readonly CameraRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each row gives the camera left, the camera entered and the blend time expected.
    /// </summary>
    public static TheoryData<string, string, float> Switches() => new()
    {
        // A custom entry is chosen only when both names match; the decoys share one name each.
        { "A", "B", 0.5f },
        // No entry from B to A: the default blend (linear, 2 s here).
        { "B", "A", 2f },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_blends_by_the_entry_naming_both_cameras_or_else_by_the_default(string from, string to, float seconds)
    {
        _rig.Brain.DefaultSeconds = 2f;
        // The first two entries match on one name only. The last repeats A to B with 9 seconds, so
        // an expected 0.5 also shows that the first full match wins.
        _rig.Brain.CustomBlends.AddRange([
            new CameraBlendEntry("A", "C", CameraBlendCurve.Linear, 3f),
            new CameraBlendEntry("C", "B", CameraBlendCurve.Linear, 4f),
            new CameraBlendEntry("A", "B", CameraBlendCurve.Linear, 0.5f),
            new CameraBlendEntry("A", "B", CameraBlendCurve.Linear, 9f),
        ]);
        var first = _rig.Add(from, new Vector3(0, 0, 0), fieldOfView: 40);
        // Added disabled, so that the first step settles on the other camera.
        var second = _rig.Add(to, new Vector3(10, 0, 0), enabled: false, yawDegrees: 90, fieldOfView: 80);
        _rig.Host.Step(FRAME);
        CameraAssert.Near(first.Pose.Position, _rig.Camera.Node.Position);

        // Enabled before the other is disabled, so there is no moment without an enabled camera.
        second.Enabled = true;
        first.Enabled = false;
        _rig.Host.Step(FRAME);
        Assert.Equal(seconds, _rig.Brain.BlendSeconds);
        Assert.Equal(from, _rig.Brain.BlendFrom);
        // Steps to the middle of the blend: 0.5 s gives 5 and 2 s gives 20. Rounding keeps a
        // quotient just under a whole number from losing a frame.
        var frames = (int)MathF.Round(seconds / 2 / FRAME);
        _rig.Host.StepFrames(frames, FRAME);

        // Half-way: the position and field of view half-way, the rotation half-way round (45 degrees of 90).
        CameraAssert.Near(new Vector3(5, 0, 0), _rig.Camera.Node.Position);
        // Half-way between 40 and 80.
        Assert.Equal(60f, _rig.Camera.FieldOfView, 0.01f);
        CameraAssert.Near(Rotations.FromEulerDegrees(new Vector3(0, 45, 0)), _rig.Camera.Node.Rotation);
        Assert.True(_rig.Brain.IsBlending);

        _rig.Host.StepFrames(frames, FRAME);
        Assert.False(_rig.Brain.IsBlending);
        // Exact equality: once the blend ends, the brain shows the camera's own pose with no
        // remainder of the old view.
        Assert.Equal(second.Pose, _rig.Brain.ShownPose);
        Assert.Equal(80f, _rig.Camera.FieldOfView, 0.01f);
    }

    [Fact]
    public void The_first_camera_and_a_cut_entry_show_at_once()
    {
        // The 5 seconds must be ignored, because the curve is a cut.
        _rig.Brain.CustomBlends.Add(new CameraBlendEntry("A", "B", CameraBlendCurve.Cut, 5f));
        var a = _rig.Add("A", new Vector3(1, 2, 3));
        _rig.Host.Step(FRAME);
        Assert.False(_rig.Brain.IsBlending);
        CameraAssert.Near(new Vector3(1, 2, 3), _rig.Camera.Node.Position);

        // Priority 20 beats the 10 that the rig gives by default, so B takes over without A being
        // disabled.
        var b = _rig.Add("B", new Vector3(-4, 0, 0), priority: 20);
        _rig.Host.Step(FRAME);
        Assert.False(_rig.Brain.IsBlending);
        CameraAssert.Near(b.Pose.Position, _rig.Camera.Node.Position);
        Assert.Same(b, _rig.Brain.LiveCamera);
        Assert.True(a.IsLive, "a lower priority camera stays enabled, only not shown");
    }

    [Fact]
    public void Enabling_the_live_camera_again_changes_nothing()
    {
        var a = _rig.Add("A", Vector3.Zero);
        var b = _rig.Add("B", new Vector3(10, 0, 0));
        var changes = 0;
        _rig.Brain.LiveCameraChanged += _ => changes++;
        _rig.Host.Step(FRAME);
        Assert.Same(b, _rig.Brain.LiveCamera);
        var shown = _rig.Brain.ShownPose;
        // Drops the change raised when the first live camera was chosen, so that only later ones
        // count.
        changes = 0;

        // B won the tie by being enabled last; enabling it again, or enabling A that is already enabled, keeps that order.
        b.Enabled = true;
        a.Enabled = true;
        _rig.Host.StepFrames(3, FRAME);

        Assert.Same(b, _rig.Brain.LiveCamera);
        Assert.Equal(0, changes);
        Assert.False(_rig.Brain.IsBlending);
        Assert.Equal(shown, _rig.Brain.ShownPose);
    }

    [Fact]
    public void A_switch_during_a_blend_starts_from_the_blended_view()
    {
        _rig.Brain.CustomBlends.Add(new CameraBlendEntry("A", "B", CameraBlendCurve.Linear, 1f));
        _rig.Brain.CustomBlends.Add(new CameraBlendEntry("B", "C", CameraBlendCurve.Linear, 1f));
        var a = _rig.Add("A", Vector3.Zero);
        var b = _rig.Add("B", new Vector3(10, 0, 0), enabled: false);
        var c = _rig.Add("C", new Vector3(10, 10, 0), enabled: false);
        _rig.Host.Step(FRAME);
        b.Enabled = true;
        a.Enabled = false;
        _rig.Host.Step(FRAME);
        // Ten steps are half of the one-second blend, which puts the view at x = 5 between 0 and
        // 10.
        _rig.Host.StepFrames(10, FRAME);
        CameraAssert.Near(new Vector3(5, 0, 0), _rig.Camera.Node.Position);

        c.Enabled = true;
        b.Enabled = false;
        _rig.Host.Step(FRAME);
        // The blend is still named after B, the camera that was live, and that name finds the B to
        // C entry, although the view never reached B.
        Assert.Equal("B", _rig.Brain.BlendFrom);
        CameraAssert.Near(new Vector3(5, 0, 0), _rig.Camera.Node.Position);
        // Half of the second blend: from (5, 0, 0) to (10, 10, 0) the middle is (7.5, 5, 0).
        _rig.Host.StepFrames(10, FRAME);

        // Half-way from (5, 0, 0), where the view was, not from B at (10, 0, 0).
        CameraAssert.Near(new Vector3(7.5f, 5, 0), _rig.Camera.Node.Position);
    }

    [Fact]
    public void Set_blend_time_changes_the_first_matching_entry_only_and_adds_none()
    {
        // The two entries differ in curve, so the checks below can tell which was changed and that
        // its curve was kept.
        var first = new CameraBlendEntry("A", "B", CameraBlendCurve.EaseIn, 1f);
        var second = new CameraBlendEntry("A", "B", CameraBlendCurve.Linear, 1f);
        // The reversed pair stands first, to show that the order of the names matters.
        _rig.Brain.CustomBlends.AddRange([new CameraBlendEntry("B", "A", CameraBlendCurve.Linear, 1f), first, second]);

        Assert.True(_rig.Brain.SetBlendTime("A", "B", 0.8f));
        // With no entry for the pair the call returns false, and the count of 3 below shows that
        // none was added.
        Assert.False(_rig.Brain.SetBlendTime("A", "C", 3f));

        Assert.Equal((0.8f, CameraBlendCurve.EaseIn), (first.Seconds, first.Curve));
        Assert.Equal(1f, second.Seconds);
        Assert.Equal(1f, _rig.Brain.CustomBlends[0].Seconds);
        Assert.Equal(3, _rig.Brain.CustomBlends.Count);
        Assert.Same(first, _rig.Brain.FindBlend("A", "B"));
    }

    [Fact]
    public void A_blend_on_game_time_waits_while_time_is_stopped_and_one_on_real_time_does_not()
    {
        var a = _rig.Add("A", Vector3.Zero);
        var b = _rig.Add("B", new Vector3(10, 0, 0), enabled: false);
        _rig.Host.Step(FRAME);
        b.Enabled = true;
        a.Enabled = false;
        _rig.Host.Step(FRAME);
        // The blend has begun but not advanced, so with time stopped the view must stay at the
        // origin.
        _rig.Engine.Time.TimeScale = 0;
        _rig.Host.StepFrames(5, FRAME);
        CameraAssert.Near(Vector3.Zero, _rig.Camera.Node.Position);

        // Changed in mid-blend: the same blend goes on from where it stood. Ten steps of 0.05 s
        // reach the middle, which fits a default blend of one second.
        _rig.Brain.UnscaledTime = true;
        _rig.Host.StepFrames(10, FRAME);
        CameraAssert.Near(new Vector3(5, 0, 0), _rig.Camera.Node.Position);
    }

    [Theory]
    [InlineData(CameraBlendCurve.Cut, 1f)]
    [InlineData(CameraBlendCurve.Linear, 0.25f)]
    [InlineData(CameraBlendCurve.EaseIn, 0.0625f)]
    [InlineData(CameraBlendCurve.EaseOut, 0.4375f)]
    [InlineData(CameraBlendCurve.EaseInOut, 0.15625f)]
    public void Blend_curves_weigh_a_quarter_of_the_time(CameraBlendCurve curve, float weight)
    {
        // At t = 0.25 the expected weights equal t for Linear, t² = 0.0625 for EaseIn, 1 - 0.75² =
        // 0.4375 for EaseOut and 3t² - 2t³ = 0.15625 for EaseInOut; a cut is already at 1.
        Assert.Equal(weight, CameraBlendCurves.Weight(curve, 0.25f), 1e-5f);
        // Each curve must end at exactly the new view, or the picture would jump when the blend
        // finishes.
        Assert.Equal(1f, CameraBlendCurves.Weight(curve, 1f), 1e-5f);
    }
}
