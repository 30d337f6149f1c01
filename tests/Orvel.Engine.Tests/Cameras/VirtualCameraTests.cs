/*
 * Checks which virtual camera drives the real one and where its follow, look-at or dolly settings
 * put it. The tests share a fresh CameraRig per test: they add virtual cameras to it, change a
 * target, priority or path position, step the host one frame, then compare the real camera's node
 * with a hand-worked position. LiveCamera is read straight after a change, but node positions are
 * read only after a step. The last test asks a CameraPath directly and needs no frame.
 */
using System.Numerics;
using Orvel.Engine.Cameras;

namespace Orvel.Engine.Tests.Cameras;

/// <summary>Which virtual camera is live, and how follow, look-at and dolly bodies place it.</summary>
public sealed class VirtualCameraTests : IDisposable
{
    private readonly CameraRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_highest_priority_is_live_and_the_most_recently_enabled_wins_a_tie()
    {
        _rig.Brain.DefaultCurve = CameraBlendCurve.Cut;
        var low = _rig.Add("Low", new Vector3(1, 0, 0), priority: 5);
        var high = _rig.Add("High", new Vector3(2, 0, 0), priority: 20);
        // Added disabled, so its later enabling is the event that breaks the tie at priority 20.
        var tie = _rig.Add("Tie", new Vector3(3, 0, 0), priority: 20, enabled: false);
        Assert.Same(high, _rig.Brain.LiveCamera);

        tie.Enabled = true;
        Assert.Same(tie, _rig.Brain.LiveCamera);
        _rig.Host.Step();
        CameraAssert.Near(new Vector3(3, 0, 0), _rig.Camera.Node.Position);

        // Off and on again makes this the most recently enabled of the two at 20, so it takes the
        // lead back.
        high.Enabled = false;
        high.Enabled = true;
        Assert.Same(high, _rig.Brain.LiveCamera);

        // A camera on an inactive object is not live.
        high.SceneObject.SetActive(false);
        tie.Enabled = false;
        Assert.Same(low, _rig.Brain.LiveCamera);
        low.Enabled = false;
        Assert.Null(_rig.Brain.LiveCamera);

        // With nothing live the camera stays where it was.
        _rig.Host.Step();
        CameraAssert.Near(new Vector3(3, 0, 0), _rig.Camera.Node.Position);
    }

    [Fact]
    public void Follow_keeps_the_offset_from_the_target_and_look_at_aims_at_it_in_the_same_frame()
    {
        var hero = _rig.Engine.CreateObject("Hero");
        var camera = _rig.Add("Chase", Vector3.Zero, setUp: c =>
        {
            c.Follow = hero.Node;
            c.FollowOffset = new Vector3(0, 2, -5);
            c.LookAt = hero.Node;
            c.LookAtOffset = new Vector3(0, 1, 0);
        });

        // Moved after the camera was set up, so only this frame's position gives the expected
        // numbers: (4, 0, 7) + (0, 2, -5) = (4, 2, 2), and the aim point (4, 1, 7) lies (0, -1, 5)
        // from there.
        hero.Node.Position = new Vector3(4, 0, 7);
        _rig.Host.Step();

        CameraAssert.Near(new Vector3(4, 2, 2), camera.Node.Position);
        CameraAssert.Near(new Vector3(4, 2, 2), _rig.Camera.Node.Position);
        CameraAssert.Near(Vector3.Normalize(new Vector3(0, -1, 5)), _rig.Camera.Node.Forward);
    }

    public static TheoryData<bool, Vector3[], Vector3> HalfWay() => new()
    {
        // By length: half of the 10 units is 5 along, not the middle point at 2.
        { false, [new(0, 0, 0), new(2, 0, 0), new(10, 0, 0)], new Vector3(5, 1, 0) },
        // A smooth arch, symmetric about its middle point, which lies at half its length.
        { true, [new(0, 0, 0), new(5, 0, 5), new(10, 0, 0)], new Vector3(5, 1, 5) },
    };

    [Theory]
    [MemberData(nameof(HalfWay))]
    public void The_dolly_at_path_position_one_half_is_half_the_paths_length_along(bool smooth, Vector3[] points, Vector3 expected)
    {
        var track = _rig.Engine.CreateObject("Track");
        // Raising the track by 1 shows that path points are relative to its node: the expected
        // positions have y = 1 although the points have y = 0.
        track.Node.Position = new Vector3(0, 1, 0);
        var path = track.AddComponent<CameraPath>();
        path.SetPoints(points);
        path.Smooth = smooth;
        var camera = _rig.Add("Dolly", Vector3.Zero, setUp: c => c.SceneObject.AddComponent<CameraDolly>().Path = path);
        var dolly = camera.Dolly!;

        dolly.PathPosition = 0.5f;
        _rig.Host.Step();
        CameraAssert.Near(expected, _rig.Camera.Node.Position, 0.01f);

        // A position past the end stops at the last point, and after the frame the property itself
        // reads 1.
        dolly.PathPosition = 2f;
        _rig.Host.Step();
        CameraAssert.Near(points[^1] + new Vector3(0, 1, 0), _rig.Camera.Node.Position);
        Assert.Equal(1f, dolly.PathPosition);
    }

    [Fact]
    public void A_smooth_path_passes_through_its_points_and_is_longer_than_its_chords()
    {
        var path = _rig.Engine.CreateObject("Track").AddComponent<CameraPath>();
        path.SetPoints([new(0, 0, 0), new(5, 0, 5), new(10, 0, 0)]);
        // Read while the path is still straight: two chords of sqrt(25 + 25) each. The later read
        // must reflect the switch to smooth.
        var straight = path.Length;
        path.Smooth = true;

        Assert.Equal(2 * MathF.Sqrt(50), straight, 1e-3f);
        Assert.True(path.Length > straight);
        CameraAssert.Near(Vector3.Zero, path.Evaluate(0));
        CameraAssert.Near(new Vector3(10, 0, 0), path.Evaluate(1));
    }
}
