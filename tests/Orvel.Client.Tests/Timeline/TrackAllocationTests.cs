/*
 * Measures the memory allocated by the timeline update while nine kinds of battle track have a
 * clip running on three casters at once. The test first puts the files and scene objects the clips
 * name in place, then starts the players and steps a few frames so that the clips are under way.
 * After that it calls the timeline update directly in a measured loop. Closing checks make sure
 * that the zero was not reached by tracks that were missing or had failed with an error.
 */
using System.Numerics;
using Orvel.Engine.Audio;
using Orvel.Engine.Timeline;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Timeline;

public sealed class TrackAllocationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the rig and its temporary folder
    /// belong to one test and go away in Dispose.
    /// </summary>
    private readonly TimelineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Every battle track with a clip running: the frames between their starts and stops allocate nothing.</summary>
    [Fact]
    public void The_battle_tracks_allocate_nothing_while_their_clips_run()
    {
        BattleFixtures.CopyDamagePopup(_rig.Write);

        BattleFixtures.Effect(_rig, "fx_long", BattleFixtures.Particles(20, 0), BattleFixtures.Particles(20, 0));
        _rig.WriteBytes("Assets/Art/Audio/SFX/hum.wav", [0]);
        // Built for its scene objects alone; the camera clip below names the dolly camera that
        // this stage creates.
        _ = new SkillCameraStage(_rig.Engine);
        var asset = _rig.Timeline(
            20,
            """{ "kind": "OrvelMoveTrack", "output": "Move", "clips": [ { "start": 0, "duration": 20, "settings": { "easeType": "EaseInOutElastic", "targetPosition": [0, 0, 9] } } ] }""",
            """{ "kind": "OrvelAnimationTrack", "output": "Action", "clips": [ { "start": 0, "duration": 20, "settings": { "PropType": "idle" } } ] }""",
            """{ "kind": "OrvelFxTrack", "output": "Fx", "clips": [ { "start": 0, "duration": 20, "settings": { "FxName": "fx_long", "propType": "weapon_r" } } ] }""",
            """{ "kind": "OrvelAudioTrack", "output": "Sound", "clips": [ { "start": 0, "duration": 20, "settings": { "AudioFileName": "hum.wav" } } ] }""",
            """{ "kind": "OrvelBulletTrack", "output": "Bullet", "clips": [ { "start": 0, "duration": 20, "settings": { "bulletType": "Bezier", "bulletFxName": "fx_long", "propType": "weapon_r", "shootTarget": [0, 1, 9] } } ] }""",
            """{ "kind": "OrvelHitTrack", "output": "Target", "clips": [ { "start": 0, "duration": 20, "settings": { "hitFxName": "fx_long" } } ] }""",
            """{ "kind": "OrvelSignalTrack", "output": "Target", "clips": [ { "start": 0, "duration": 20, "settings": { "signalType": "Damage", "damageNumber": -12 } } ] }""",
            """{ "kind": "OrvelCameraTrack", "output": "Camera", "clips": [ { "start": 0, "duration": 20, "settings": { "cameraType": "虚拟相机-轨道1", "cameraTargetType": "LookAtPosition" } } ] }""",
            """{ "kind": "OrvelImpulseTrack", "output": "Shake", "clips": [ { "start": 0, "duration": 20 } ] }""");
        _rig.Engine.Audio().Output = new SilentAudioOutput(() => 0);
        var animated = """{ "type": "Animator", "fields": { "controller": { "clips": [ { "name": "idle", "length": 1 }, { "name": "hit", "length": 1 } ], "states": [ { "name": "idle", "clip": "idle" }, { "name": "hit", "clip": "hit" } ] } } }""";
        var target = BattleFixtures.Character(_rig, "Enemy", new Vector3(0, 0, 9), components: animated);
        var players = new List<TimelinePlayer>();
        for (var i = 0; i < 3; i++)
        {
            var caster = BattleFixtures.Character(_rig, $"Hero{i}", new Vector3(i, 0, 0), components: animated);
            var player = TimelineRig.Caster(caster, asset);
            // Both the hit track and the signal track name their output Target, so this one
            // binding covers the two. It is set before Play.
            player.SetBinding("Target", target);
            player.Play();
            players.Add(player);
        }

        var timelines = _rig.Engine.Timelines();
        // The clips start at 0, so their start work falls into these ten frames and stays out of
        // the measurement.
        _rig.StepFrames(10, 1f / 60);

        // Five rounds of 100 frames stay well inside the clips' 20 s.
        var allocated = Allocations.LeastPerRound(5, () =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Running the timelines directly, instead of stepping the host, keeps the rest of
                // the engine's frame out of the count.
                timelines.Run(_rig.Engine);
            }
        });

        Assert.Equal(0, allocated);
        // A player that had lost its graph or a track would allocate nothing too, so the graph
        // must still hold all nine.
        Assert.All(players, p => Assert.Equal(9, p.Graph!.TrackCount));
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level >= Orvel.Engine.Core.LogLevel.Error);
    }
}
