/*
 * Measures the managed memory allocated by the camera system's step under a heavy load and
 * requires it to be zero. The set-up builds fifty cameras, some on a dolly and each with an
 * impulse listener, then starts blends and shakes long enough to outlast the measurement. Only
 * switching the top two cameras and running the system happens inside the measured action.
 */
using System.Numerics;
using Orvel.Engine.Cameras;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Cameras;

public sealed class CameraAllocationTests
{
    [Fact]
    public void The_camera_step_allocates_nothing_with_fifty_cameras_a_blend_a_shake_and_switches()
    {
        using var rig = new CameraRig();
        var target = rig.Engine.CreateObject("Target").Node;
        var track = rig.Engine.CreateObject("Track").AddComponent<CameraPath>();
        track.SetPoints([Vector3.Zero, new(5, 0, 5), new(10, 0, 0)]);
        track.Smooth = true;
        var cameras = Enumerable.Range(0, 50).Select(i => rig.Add($"V{i}", new Vector3(i, 2, -5), priority: i % 5, setUp: c =>
        {
            c.Follow = i % 2 == 0 ? target : null;
            c.LookAt = target;
            if (i % 10 == 0)
            {
                // Cameras 0, 10, 20, 30 and 40 ride the track.
                c.SceneObject.AddComponent<CameraDolly>().Path = track;
            }

            c.SceneObject.AddComponent<ImpulseListener>().ReactionDuration = 1e7f;
        })).ToList();
        // The rest have priorities from 0 to 4, so raising these two to 100 leaves the live view
        // to them alone.
        var (a, b) = (cameras[0], cameras[1]);
        (a.Priority, b.Priority) = (100, 100);
        rig.Brain.CustomBlends.Add(new CameraBlendEntry(a.Name, b.Name, CameraBlendCurve.EaseInOut, 1e7f));
        rig.Brain.CustomBlends.Add(new CameraBlendEntry(b.Name, a.Name, CameraBlendCurve.EaseInOut, 1e7f));
        var source = rig.Engine.CreateObject("Hit").AddComponent<ImpulseSource>();
        // Frames run before measuring, so first-time work is not counted.
        rig.Host.StepFrames(3);
        source.Emit();
        var system = rig.Engine.Cameras();

        var allocated = Allocations.LeastPerRound(5, () =>
        {
            for (var i = 0; i < 100; i++)
            {
                // The tied pair take turns: each switch starts a new long blend.
                (i % 2 == 0 ? a : b).Enabled = false;
                (i % 2 == 0 ? a : b).Enabled = true;
                system.Run(rig.Engine);
            }
        });

        Assert.Equal(0, allocated);
        // These last checks prove that a blend and a shake were still running, so the zero was not
        // measured on an idle system.
        Assert.True(rig.Brain.IsBlending);
        Assert.True(a.Listener!.IsShaking);
    }
}
