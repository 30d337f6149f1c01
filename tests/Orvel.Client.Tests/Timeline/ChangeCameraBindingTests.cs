/*
 * Checks that ChangeCameraBinding hands its camera animators to the timeline player on the main
 * camera. The constructor makes the main camera, and a test decides whether that camera also gets
 * a player. The binding component does its work during the first rig step, so its animators and
 * the player must be in place before then. Results are read from the player's bindings, from the
 * log and, after Play, from what the probe tracks received.
 */
using Orvel.Client.Timeline;
using Orvel.Engine.Animation;
using Orvel.Engine.Core;
using Orvel.Engine.Timeline;
using MainCamera = Orvel.Engine.Rendering.Camera;

namespace Orvel.Client.Tests.Timeline;

public sealed class ChangeCameraBindingTests : IDisposable
{
    private readonly TimelineRig _rig = new();
    private readonly MainCamera _camera;

    public ChangeCameraBindingTests()
    {
        _camera = _rig.Engine.CreateObject("Main").AddComponent<MainCamera>();
        _camera.IsMain = true;
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void It_binds_the_three_camera_animators_by_output_name_in_output_order_and_leaves_the_others()
    {
        // The outputs are in a different order from the animator assignments below, with an
        // unrelated one among them, so the log order can only follow the outputs.
        var asset = _rig.Timeline(
            1,
            Probe("SkillCamera"),
            Probe("Other"),
            Probe("CameraAni"),
            Probe("updowncamera"));
        var player = TimelineRig.Caster(_camera.SceneObject, asset);
        var other = _rig.Engine.CreateObject("Other");
        // Bound beforehand, to show that an output with another name keeps its binding.
        player.SetBinding("Other", other);
        var binding = _rig.Engine.CreateObject("Bindings").AddComponent<ChangeCameraBinding>();
        binding.SkillCamera = Animator("Skill");
        binding.updowncamera = Animator("UpDown");
        binding.CameraAni = Animator("Ani");

        _rig.Step();

        // Every output of this timeline is logged, including Other, which is not rebound.
        Assert.Equal(
            ["streamNameSkillCamera", "streamNameOther", "streamNameCameraAni", "streamNameupdowncamera"],
            _rig.Log.Entries.Where(e => e.Level == LogLevel.Info && e.Text.StartsWith("streamName", StringComparison.Ordinal)).Select(e => e.Text));
        Assert.Same(binding.SkillCamera, player.GetBinding("SkillCamera"));
        Assert.Same(other, player.GetBinding("Other"));
        Assert.Same(binding.CameraAni, player.GetBinding("CameraAni"));
        Assert.Same(binding.updowncamera, player.GetBinding("updowncamera"));

        // The tracks get them when the timeline plays.
        player.Play();
        _rig.Step();
        // Reads what each track's behaviour was last given, in track order, which shows that the
        // bindings reach playback and are not merely stored.
        Assert.Equal<object?>([binding.SkillCamera, other, binding.CameraAni, binding.updowncamera], Enumerable.Range(0, 4).Select(i => BattleFixtures.Behaviour<ProbeBehaviour>(player, track: i).LastBound));
    }

    [Fact]
    public void A_main_camera_without_a_timeline_player_is_a_warning_and_nothing_is_bound()
    {
        // The constructor adds only a camera, so in this test the main camera has no player to
        // bind to.
        _rig.Engine.CreateObject("Bindings").AddComponent<ChangeCameraBinding>();

        _rig.Step();

        Assert.EndsWith("the main camera has no timeline player; no camera animator is bound", Assert.Single(_rig.Log.Warnings).Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A one-clip track that exists for its output name; its behaviour records the object bound to
    /// it.
    /// </summary>
    private static string Probe(string output) => $$"""{ "kind": "ProbeTrack", "output": "{{output}}", "clips": [ { "start": 0, "duration": 1 } ] }""";

    private Animator Animator(string name) => _rig.Engine.CreateObject(name).AddComponent<Animator>();
}
