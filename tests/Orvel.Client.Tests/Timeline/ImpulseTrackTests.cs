/*
 * Checks that an impulse clip shakes whichever virtual camera is live, and what it logs when it
 * can't. Each test starts from a `SkillCameraStage` with its main virtual camera live, may switch
 * that camera or destroy the brain, and only then calls `Shake`, which plays the clip into its
 * first frame. The results are read from the `ImpulseSource` on the live camera, from the listener
 * and from the pose the brain shows.
 */
using Orvel.Client.Timeline.Camera;
using Orvel.Client.Timeline.Impulse;
using Orvel.Engine.Cameras;
using Orvel.Engine.Core;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Tests.Timeline;

public sealed class ImpulseTrackTests : IDisposable
{
    private const float QUARTER = 0.25f;

    private readonly TimelineRig _rig = new();
    private readonly SkillCameraStage _stage;

    public ImpulseTrackTests()
    {
        _stage = new SkillCameraStage(_rig.Engine);
        // One frame passes before a test acts, so the stage is already running when a clip starts.
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void An_impulse_shakes_the_live_camera_for_the_clip_s_duration_with_the_clip_s_definition()
    {
        var player = Shake();
        _rig.Step(QUARTER);

        var source = _stage.MainVirtual.SceneObject.GetComponent<ImpulseSource>()!;
        Assert.Same(Definition(player), source.Definition);
        Assert.Equal(ImpulseShape.Rumble, source.Definition.Shape);
        // The listener's reaction time is taken from the clip's duration, 0.75 s.
        Assert.Equal(0.75f, _stage.Listener.ReactionDuration);
        Assert.True(_stage.Listener.IsShaking);
        // The shake shows in the brain's output and not in the virtual camera's own pose, which is
        // why the two differ.
        Assert.NotEqual(_stage.MainVirtual.Pose.Position, _stage.Brain.ShownPose.Position);
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void An_impulse_on_a_live_camera_without_a_listener_logs_the_error_and_nothing_shakes()
    {
        // A cut to 普通1, which has no listener.
        _stage.Brain.SetBlendTime(OrvelCameraBehaviour.MAIN_VIRTUAL_CAMERA_NAME, OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_1, 0);
        _stage.Normal.Enabled = true;
        _stage.MainVirtual.Enabled = false;
        // The brain needs a frame to take up the switch before the clip asks for the live camera.
        // With the blend time at 0 it is complete at once, so the shown position can be compared
        // exactly below.
        _rig.Step();

        var player = Shake();
        _rig.Step(QUARTER);

        var error = Assert.Single(_rig.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Equal("OrvelImpulseTrack 'Shake' on 'Hero': the live virtual camera '虚拟相机-普通1' has no ImpulseListener; nothing shakes", error.Text);
        // The source is still added and given its definition; only the listener that would react
        // is missing.
        Assert.Same(Definition(player), _stage.Normal.SceneObject.GetComponent<ImpulseSource>()!.Definition);
        Assert.False(_stage.Listener.IsShaking);
        Assert.Equal(_stage.Normal.Pose.Position, _stage.Brain.ShownPose.Position);
    }

    [Fact]
    public void Without_a_brain_an_impulse_warns_and_adds_nothing()
    {
        _stage.Brain.Destroy();

        Shake();

        Assert.EndsWith("the main camera has no CameraBrain; nothing shakes", Assert.Single(_rig.Log.Warnings).Text, StringComparison.Ordinal);
        Assert.Null(_stage.MainVirtual.SceneObject.GetComponent<ImpulseSource>());
        Assert.False(_stage.Listener.IsShaking);
    }

    /// <summary>
    /// Reads the definition from the asset's template. The playing copy holds the same object, so
    /// `Assert.Same` against the source works.
    /// </summary>
    private static ImpulseDefinition Definition(TimelinePlayer player) =>
        ((OrvelImpulseAsset)player.Asset!.Tracks[0].Clips[0].Asset).behaviour.impulseDefinition;

    /// <summary>A 0.75 s rumble from time 0, played up to its first frame.</summary>
    private TimelinePlayer Shake()
    {
        var asset = _rig.Timeline(1, """{ "kind": "OrvelImpulseTrack", "output": "Shake", "clips": [ { "start": 0, "duration": 0.75, "settings": { "impulseDefinition": { "shape": "Rumble", "amplitude": 0.5 } } } ] }""");
        // The logged error names this object and the track's output, so both names are part of
        // what the tests expect.
        var player = _rig.Caster(asset, "Hero");
        player.Play();
        _rig.Step(QUARTER);
        return player;
    }
}
