/*
 * Checks how camera clips switch, blend, move and revert the skill cameras of a battle scene. The
 * constructor builds a SkillCameraStage on the rig's engine and records the brain's camera
 * switches in _switches. Tests may then alter the stage, play clips through Play and Clip, step
 * the rig in quarters and compare the switches, blend entries, node pose and log. Stage changes
 * have to come before Play, because Play already runs the clip's first frame.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Orvel.Client.Timeline.Camera;
using Orvel.Engine.Cameras;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Timeline;

public sealed class CameraTrackTests : IDisposable
{
    /// <summary>
    /// Exact in binary, so stepped times land precisely on clip starts and ends such as 0.5 and
    /// 0.75.
    /// </summary>
    private const float QUARTER = 0.25f;
    private const string MAIN = OrvelCameraBehaviour.MAIN_VIRTUAL_CAMERA_NAME;
    private const string NORMAL = OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_1;
    private const string DOLLY = OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_3;

    /// <summary>
    /// Away from the origin, so a node that follows the caster can be told from one that stayed at
    /// zero.
    /// </summary>
    private static readonly Vector3 Home = new(3, 0, 1);

    private readonly TimelineRig _rig = new();
    private readonly SkillCameraStage _stage;

    /// <summary>Each switch of the shown camera: the camera blended from and the blend's length, as the brain set it up.</summary>
    private readonly List<(string From, float Seconds)> _switches = [];

    /// <summary>
    /// The rig is stepped once before the handler is attached, so whatever the brain does while the
    /// stage settles is not recorded and _switches starts empty.
    /// </summary>
    public CameraTrackTests()
    {
        _stage = new SkillCameraStage(_rig.Engine);
        _rig.Step();
        _stage.Brain.LiveCameraChanged += b => _switches.Add((b.BlendFrom, b.BlendSeconds));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Pairs a case name, which the test's switch turns into a change of the stage or the clip,
    /// with the end of the expected warning. The start of the warning names the track, caster and
    /// clip and is checked separately.
    /// </summary>
    public static TheoryData<string, string> MissingLayouts() => new()
    {
        { "no brain", "the main camera has no CameraBrain; the clip does nothing" },
        { "no live camera", "no virtual camera is live; the clip does nothing" },
        { "no node", "the skill camera node '相机/技能相机节点' is not in the scene; the clip does nothing" },
        { "no child", "the skill camera node has no virtual camera '虚拟相机-普通2'; the clip does nothing" },
        { "revert without the main camera", "the main virtual camera '虚拟相机-主' is not in the scene; the clip does nothing" },
        { "inactive child", "the virtual camera '虚拟相机-普通1' is on an inactive object; the clip does nothing" },
    };

    [Fact]
    public void A_clip_blends_to_its_skill_camera_over_exactly_its_duration_and_the_node_follows_the_caster()
    {
        var player = Play(0.8, Clip(0, 0.8, NORMAL, "FollowSelf", """, "targetRotation": [0, 30, 0]"""));

        // The entry main → 普通1 already said 0.8 s when the brain set up the blend to the newly enabled camera.
        Assert.Equal([(MAIN, 0.8f)], _switches);
        Assert.Equal(0.8f, _stage.BlendSeconds(MAIN, NORMAL));
        // Blend entries have a direction: the clip writes main to normal and leaves the way back
        // at its 1 second.
        Assert.Equal(1f, _stage.BlendSeconds(NORMAL, MAIN));
        Assert.True(_stage.Normal.Enabled);
        Assert.False(_stage.MainVirtual.Enabled);
        Assert.Same(_stage.Normal, _stage.Brain.LiveCamera);
        Assert.True(Math.Abs(Quaternion.Dot(Rotations.FromEulerDegrees(new Vector3(0, 30, 0)), _stage.Node.Node.Rotation)) > 0.99999f);

        // FollowSelf: the node goes where the caster goes, from the next frame on, and keeps its rotation.
        _rig.Step(QUARTER);
        // The node reaches the caster one step after the clip's first frame, because a
        // synchronizer moves it and not the clip itself.
        Assert.Equal(Home, _stage.Node.Node.Position);
        player.SceneObject.Node.Position = new Vector3(-2, 0, 6);
        // Four quarters bring the time past the clip's end at 0.8, so this also covers what stays
        // after the clip.
        _rig.StepFrames(4, QUARTER);
        Assert.Equal(new Vector3(-2, 0, 6), _stage.Node.Node.Position);
        Assert.True(Math.Abs(Quaternion.Dot(Rotations.FromEulerDegrees(new Vector3(0, 30, 0)), _stage.Node.Node.Rotation)) > 0.99999f);

        // The clip is over, the skill camera stays live and the blend is done.
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.Same(_stage.Normal, _stage.Brain.LiveCamera);
        Assert.False(_stage.Brain.IsBlending);
        Assert.Equal(_stage.Normal.Pose.Position, _stage.Brain.ShownPose.Position);
    }

    /// <summary>
    /// The first clip covers 0 to 0.5 and the revert 0.75 to 1.5. In the gap the dolly camera stays
    /// live, which is why the second switch blends from it.
    /// </summary>
    [Fact]
    public void A_revert_blends_back_to_the_main_camera_over_its_own_duration_and_turns_the_node_back()
    {
        var player = Play(
            1.5,
            Clip(0, 0.5, DOLLY, "LookAtPosition", """, "targetRotation": [0, 90, 0]""")
            + ", " + Clip(0.75, 0.75, DOLLY, "Revert", """, "targetRotation": [0, 45, 0]"""));
        // Play shows time 0 and these two steps reach 0.5, where the first clip's rotation still
        // holds.
        _rig.StepFrames(2, QUARTER);
        Assert.True(Math.Abs(Quaternion.Dot(Rotations.FromEulerDegrees(new Vector3(0, 90, 0)), _stage.Node.Node.Rotation)) > 0.99999f);

        // Time 0.75, the revert's first frame.
        _rig.Step(QUARTER);
        Assert.Equal([(MAIN, 0.5f), (DOLLY, 0.75f)], _switches);
        Assert.Equal(0.75f, _stage.BlendSeconds(DOLLY, MAIN));
        // The revert clip asks for 45 degrees, yet the node returns to no rotation: a revert does
        // not use targetRotation.
        Assert.Equal(Quaternion.Identity, _stage.Node.Node.Rotation);
        Assert.True(_stage.MainVirtual.Enabled);
        Assert.False(_stage.Dolly.Enabled);

        _rig.StepFrames(4, QUARTER);
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.Same(_stage.MainVirtual, _stage.Brain.LiveCamera);
        Assert.Equal(_stage.MainVirtual.Pose.Position, _stage.Brain.ShownPose.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_dolly_is_at_the_middle_of_its_path_at_the_middle_of_its_clip_looking_at_the_authored_point(bool insideAStage)
    {
        if (insideAStage)
        {
            // The rig is not at a root: the node and the look-at point are found by their bare names.
            _stage.Root.Node.SetParent(_rig.Engine.CreateObject("BattleStage").Node);
        }

        Play(1, Clip(0, 1, DOLLY, "LookAtPosition", """, "trackedDollyLookingAt": [5, 0, 3]"""));
        _rig.StepFrames(2, QUARTER);

        // Time 0.5 of a one-second clip gives path position 0.5, which on this stage is the point
        // (5, 2, 0).
        Assert.Equal(0.5f, _stage.Dolly.Dolly!.PathPosition);
        Assert.Equal(new Vector3(5, 2, 0), _stage.Dolly.Node.Position);
        Assert.Equal(new Vector3(5, 0, 3), _stage.LookAt.Node.Position);
        // From (5, 2, 0) to the look-at point (5, 0, 3) the direction is (0, -2, 3).
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(0, -2, 3)), _stage.Dolly.Node.Forward) > 0.9999f);
    }

    [Fact]
    public void A_dolly_clip_of_no_length_puts_the_dolly_at_its_path_s_end_rather_than_nowhere()
    {
        // Time over duration would be 0/0 here, and a NaN path position would leave the camera
        // without a usable place. The clip must count as complete instead.
        Play(0.5, Clip(0, 0, DOLLY, "LookAtPosition", ""));

        Assert.Equal(1f, _stage.Dolly.Dolly!.PathPosition);
        Assert.Equal(new Vector3(10, 2, 0), _stage.Dolly.Node.Position);
    }

    [Fact]
    public void Activating_the_live_camera_changes_nothing_and_a_second_clip_to_the_same_camera_does_not_blend_again()
    {
        // Called directly on a behaviour that belongs to no timeline, to test the activation
        // alone.
        var behaviour = new OrvelCameraBehaviour();
        behaviour.ActiveCamera(_stage.MainVirtual);
        _rig.StepFrames(2, QUARTER);
        Assert.True(_stage.MainVirtual.Enabled);
        Assert.Empty(_switches);
        Assert.False(_stage.Brain.IsBlending);

        // The normal camera stays live through the gap from 0.5 to 0.75, so the second clip finds
        // it live already and only one switch is recorded.
        Play(1.25, Clip(0, 0.5, NORMAL, "FollowPosition", "") + ", " + Clip(0.75, 0.5, NORMAL, "FollowPosition", ""));
        _rig.StepFrames(5, QUARTER);
        Assert.Equal([(MAIN, 0.5f)], _switches);
        Assert.True(_stage.Normal.Enabled);
    }

    [Fact]
    public void FollowPosition_frees_the_node_and_puts_it_at_the_target_position()
    {
        // Gives the node a host to follow. If the clip left it in place, the synchronizer could
        // pull the node away from the target position.
        _stage.Node.GetComponent<Orvel.Client.UI.PositionSynchronizer>()!.host = _rig.Engine.CreateObject("Elsewhere");
        Play(0.5, Clip(0, 0.5, NORMAL, "FollowPosition", """, "targetPosition": [1, 2, 3]"""));
        _rig.StepFrames(2, QUARTER);

        Assert.Null(_stage.Node.GetComponent<Orvel.Client.UI.PositionSynchronizer>()!.host);
        Assert.Equal(new Vector3(1, 2, 3), _stage.Node.Node.Position);
    }

    [Theory]
    [MemberData(nameof(MissingLayouts))]
    public void A_clip_whose_layout_is_missing_warns_once_changes_nothing_and_the_timeline_plays_on(string missing, string warning)
    {
        // Two of the cases need a different clip: one names a camera the stage does not have, the
        // other reverts. The rest keep the clip and change the stage.
        var cameraType = missing == "no child" ? OrvelCameraBehaviour.VIRTUAL_CAMERA_NAME_2 : NORMAL;
        var targetType = missing == "revert without the main camera" ? "Revert" : "FollowPosition";
        switch (missing)
        {
            case "no brain":
                _stage.Brain.Destroy();
                break;
            case "no live camera":
                _stage.MainVirtual.Enabled = false;
                break;
            case "no node":
                // The node is looked up by name, so renaming it is enough to hide it.
                _stage.Node.Name = "别的节点";
                break;
            case "no child":
                break;
            case "inactive child":
                _stage.Normal.SceneObject.SetActive(false);
                break;
            default:
                // Reached by the revert case. The camera stays enabled and only its name can no
                // longer be found.
                _stage.MainVirtual.SceneObject.Name = "别的相机";
                break;
        }

        // Read after the change above, since one case switches the main camera off itself.
        var mainEnabled = _stage.MainVirtual.Enabled;
        // The probe starts at 0.75, after the camera clip has ended, and shows that the timeline
        // kept running.
        var player = Play(
            1,
            Clip(0, 0.5, cameraType, targetType, """, "targetPosition": [1, 2, 3], "targetRotation": [0, 30, 0]"""),
            """{ "kind": "ProbeTrack", "output": "After", "clips": [ { "start": 0.75, "duration": 0.25 } ] }""");
        _rig.StepFrames(6, QUARTER);

        // The camera clip is active over several frames, so a warning repeated per frame would
        // fail here.
        var entry = Assert.Single(_rig.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.EndsWith(warning, entry.Text, StringComparison.Ordinal);
        Assert.StartsWith("OrvelCameraTrack 'Camera' on 'Hero', clip 相机控制 [0, 0.5]", entry.Text, StringComparison.Ordinal);

        // No blend time was written either: the clip must find its whole layout before it changes
        // anything.
        Assert.All(_stage.Brain.CustomBlends, b => Assert.Equal(1f, b.Seconds));
        Assert.Equal(mainEnabled, _stage.MainVirtual.Enabled);
        Assert.False(_stage.Normal.Enabled);
        Assert.Equal(Quaternion.Identity, _stage.Node.Node.Rotation);
        Assert.Equal(Vector3.Zero, _stage.Node.Node.Position);
        Assert.Equal(TimelineState.Stopped, player.State);
        // One start, then updates at clip times 0 and 0.25, which are timeline times 0.75 and 1.
        // Other calls in the probe's list are left out of the comparison.
        Assert.Equal(["S", "U0", "U0.25"], Probe(player).Calls.Where(c => c == "S" || c.StartsWith('U')));
    }

    [Theory]
    [InlineData("no blend entry", "the brain has no custom blend '虚拟相机-主' → '虚拟相机-普通1', so it blends by its default")]
    [InlineData("no synchronizer", "the skill camera node has no PositionSynchronizer, so it does not follow the caster")]
    public void A_smaller_gap_warns_once_and_the_clip_still_switches(string missing, string warning)
    {
        if (missing == "no blend entry")
        {
            _stage.Brain.CustomBlends.Clear();
        }
        else
        {
            _stage.Node.GetComponent<Orvel.Client.UI.PositionSynchronizer>()!.Destroy();
        }

        Play(0.5, Clip(0, 0.5, NORMAL, "FollowSelf", ""));
        _rig.Step(QUARTER);

        Assert.EndsWith(warning, Assert.Single(_rig.Log.Entries, e => e.Level >= LogLevel.Warning).Text, StringComparison.Ordinal);
        // Without an entry there is nowhere to write the clip's 0.5 seconds, so the brain uses its
        // default length.
        Assert.Equal([(MAIN, missing == "no blend entry" ? _stage.Brain.DefaultSeconds : 0.5f)], _switches);
        Assert.Same(_stage.Normal, _stage.Brain.LiveCamera);
        // Without the synchronizer nothing carries the node to the caster, and it stays at the
        // origin.
        Assert.Equal(missing == "no blend entry" ? Home : Vector3.Zero, _stage.Node.Node.Position);
    }

    [Fact]
    public void A_clip_without_a_camera_type_logs_its_error_and_does_nothing()
    {
        Play(0.5, """{ "start": 0, "duration": 0.5, "settings": { "cameraTargetType": "FollowPosition", "targetPosition": [1, 2, 3] } }""");
        _rig.StepFrames(3, QUARTER);

        // An unset camera type is logged as an error, not as a layout warning, and only once over
        // the frames played.
        var entry = Assert.Single(_rig.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal((LogLevel.Error, OrvelCameraBehaviour.NO_CAMERA_TYPE_ERROR), (entry.Level, entry.Text));
        Assert.Same(_stage.MainVirtual, _stage.Brain.LiveCamera);
        Assert.Equal(Vector3.Zero, _stage.Node.Node.Position);
    }

    [Fact]
    public void The_guides_camera_skill_plays_on_the_battle_layout_without_complaint()
    {
        var guide = File.ReadAllText(Path.Combine(RepositoryFolder.Root(), "docs", "battle-tracks.md"));
        // The guide has more than one JSON block, so this one is found by its first line, a
        // comment with the asset's path. That line is inside the group and is written to the asset
        // too.
        _rig.Write("Assets/Skills/CameraCut.timeline.json", Regex.Match(guide, "```json\n(// Assets/Skills/CameraCut.*?)```", RegexOptions.Singleline).Groups[1].Value);
        var player = _rig.Caster(_rig.Engine.Assets.Load<TimelineAsset>("Assets/Skills/CameraCut")!, "Hero");

        player.Play();
        var shaken = false;
        // At most 100 frames of 0.05 seconds, so a timeline that never stops ends the loop after 5
        // seconds.
        for (var frame = 0; frame < 100 && player.State != TimelineState.Stopped; frame++)
        {
            _rig.Step(0.05f);
            // Shaking comes and goes, so one frame of it is remembered.
            shaken |= _stage.DollyListener.IsShaking;
        }

        // The pairs hold the camera left behind: main to normal in 0.8 s, back in 0.4 s, main to
        // dolly in 1 s, back in 0.5 s.
        Assert.Equal([(MAIN, 0.8f), (NORMAL, 0.4f), (MAIN, 1f), (DOLLY, 0.5f)], _switches);
        Assert.True(shaken);
        Assert.Same(_stage.MainVirtual, _stage.Brain.LiveCamera);
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>A camera clip's JSON.</summary>
    private static string Clip(double start, double duration, string cameraType, string targetType, string more) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{ "start": {{start}}, "duration": {{duration}}, "settings": { "cameraType": "{{cameraType}}", "cameraTargetType": "{{targetType}}"{{more}} } }""");

    /// <summary>The probe clip's template, whose call list every played copy writes to.</summary>
    private static ProbeBehaviour Probe(TimelinePlayer player) => ((ProbeAsset)player.Asset!.Tracks[1].Clips[0].Asset).behaviour;

    /// <summary>Plays a camera track of these clips (and any further tracks) on a caster at <see cref="Home"/>, up to its first frame.</summary>
    private TimelinePlayer Play(double duration, string clips, params string[] more)
    {
        // The camera track comes first and the further tracks follow, so Probe finds its track at
        // index 1.
        var asset = _rig.Timeline(duration, [$$"""{ "kind": "OrvelCameraTrack", "output": "Camera", "clips": [ {{clips}} ] }""", .. more]);
        var caster = _rig.Engine.CreateObject("Hero");
        caster.Node.Position = Home;
        var player = TimelineRig.Caster(caster, asset);
        player.Play();
        // This step shows time 0, not 0.25. Later steps count from there: two of them reach 0.5.
        _rig.Step(QUARTER);
        return player;
    }
}
