/*
 * Checks which listeners an impulse reaches, how long the shake lasts and that it repeats exactly.
 * An ImpulseSource emits, the ImpulseListener on a camera's object takes it up, and the brain's
 * shown pose then departs from the camera's own pose, which stays unshaken. ShakenFrames records
 * that departure frame by frame on a fresh rig, and the tests with their own rig read IsShaking
 * instead.
 */
using System.Numerics;
using Orvel.Engine.Cameras;

namespace Orvel.Engine.Tests.Cameras;

/// <summary>Impulses shake the view of a live camera that listens, the same way every run, and no other.</summary>
public sealed class ImpulseTests
{
    /// <summary>
    /// The fixed seed goes with the exact comparison of two runs below. The instance is shared by
    /// several tests, so none may change it.
    /// </summary>
    private static readonly ImpulseDefinition Thump = new() { Shape = ImpulseShape.Recoil, Amplitude = 0.5f, RotationAmplitude = 2f, Duration = 0.4f, Seed = 7 };

    [Fact]
    public void A_listening_camera_shows_the_same_shaken_frames_every_run_and_settles_when_the_shake_ends()
    {
        var first = ShakenFrames(listens: true, frames: 30);
        var again = ShakenFrames(listens: true, frames: 30);

        // Compared without a tolerance, element by element: the shake must be repeatable to the
        // last bit.
        Assert.Equal(first, again);
        // One clearly moved frame among the first 20 is enough, since a shake may pass through
        // zero; the same goes for the rotation below.
        Assert.Contains(first.Take(20), offset => offset.Position.Length() > 0.05f);
        Assert.Contains(first.Take(20), offset => offset.Degrees > 0.1f);
        Assert.All(first.Skip(25), offset => Assert.Equal(0f, offset.Position.Length()));
    }

    [Fact]
    public void A_camera_without_a_listener_is_not_shaken()
    {
        // Exactly zero, so even a tiny leak of the impulse into the view fails.
        Assert.All(ShakenFrames(listens: false, frames: 20), offset => Assert.Equal((Vector3.Zero, 0f), (offset.Position, offset.Degrees)));
    }

    [Fact]
    public void The_reaction_duration_sets_how_long_each_shake_received_after_it_lasts()
    {
        using var rig = new CameraRig();
        var camera = rig.Add("View", Vector3.Zero);
        var listener = camera.SceneObject.AddComponent<ImpulseListener>();
        var source = camera.SceneObject.AddComponent<ImpulseSource>();
        source.Definition = Thump;
        // Set before the emission, because it applies to shakes received afterwards.
        listener.ReactionDuration = 1f;
        source.Emit();

        rig.Host.StepFrames(9, 0.1f);
        Assert.True(listener.IsShaking, "still shaking after 0.9 s of a 1 s reaction to a 0.4 s impulse");
        // Brings the total to 1.1 s, past the reaction time of 1 s.
        rig.Host.StepFrames(2, 0.1f);
        Assert.False(listener.IsShaking);
        Assert.Equal(camera.Pose, rig.Brain.ShownPose);
    }

    [Fact]
    public void An_impulse_with_a_radius_does_not_reach_a_listener_beyond_it()
    {
        using var rig = new CameraRig();
        var near = rig.Add("Near", new Vector3(1, 0, 0)).SceneObject.AddComponent<ImpulseListener>();
        // At x = 30 it lies outside the radius of 10, while the other listener at x = 1 lies
        // inside. This camera is enabled last and wins the priority tie, so the near one is shaken
        // without being live.
        var far = rig.Add("Far", new Vector3(30, 0, 0)).SceneObject.AddComponent<ImpulseListener>();
        var source = rig.Engine.CreateObject("Blast").AddComponent<ImpulseSource>();
        source.Definition = new ImpulseDefinition { Radius = 10f, Duration = 1f };

        source.Emit();
        rig.Host.Step();

        Assert.True(near.IsShaking);
        Assert.False(far.IsShaking);
    }

    /// <summary>The difference between what the brain showed and the live camera's own pose, frame by frame after one emission.</summary>
    private static List<(Vector3 Position, float Degrees)> ShakenFrames(bool listens, int frames)
    {
        using var rig = new CameraRig();
        var camera = rig.Add("View", new Vector3(0, 3, -6));
        if (listens)
        {
            camera.SceneObject.AddComponent<ImpulseListener>();
        }

        // Settles the camera as the live view before the impulse, so the recorded offsets hold
        // only the shake.
        rig.Host.Step();
        var source = rig.Engine.CreateObject("Hit").AddComponent<ImpulseSource>();
        source.Definition = Thump;
        source.Emit();
        var offsets = new List<(Vector3, float)>();
        for (var i = 0; i < frames; i++)
        {
            rig.Host.Step();
            var turn = Quaternion.Dot(camera.Pose.Rotation, rig.Brain.ShownPose.Rotation);
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.5 gives 120 degrees. The absolute value treats q and -q as one rotation,
            // and Min keeps rounding above 1 from making Acos return NaN.
            offsets.Add((rig.Camera.Node.Position - camera.Pose.Position, 2 * MathF.Acos(Math.Min(1f, MathF.Abs(turn))) * 180 / MathF.PI));
        }

        return offsets;
    }
}
