/*
 * Measures what playing battle timelines costs by running two engines with the same scene, one
 * with its players started and one with them left stopped. Scene writes the skill, the templates
 * and the sound into a temporary content folder, composes a client on it and creates the caster
 * and target pairs. The playing engine is stepped through Rewind, which sends its players back to
 * the start once per skill length, so that a long measurement keeps crossing clip starts and ends.
 * Each scene's folder and context are kept in a list for Cleanup.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;

namespace Orvel.Benchmarks.Timeline;

/// <summary>
/// Twenty casters, each playing a battle skill of 9 tracks and 30 clips on its own target with the battle tracks
/// themselves (move, action, effect, sound, bullet, hit and damage number, plus an activation and a signal track),
/// effects made from particle templates: the timeline step alone, and the whole frame against the same scene with
/// every player stopped (the baseline). Memory columns give the bytes each frame allocates.
/// </summary>
[MemoryDiagnoser]
public class BattleTimelineBenchmarks
{
    public const int CASTERS = 20;
    /// <summary>
    /// Sets both the duration written into the skill and the rewind period. The clip starts in
    /// Skill are fixed numbers that do not scale with it: the last clip ends at 2.85 s, so a
    /// shorter skill would cut clips off.
    /// </summary>
    public const double SKILL_SECONDS = 3;

    private const float FRAME = 1 / 60f;

    /// <summary>
    /// Owns the folder and client of both scenes until Cleanup.
    /// </summary>
    private readonly List<(string Folder, ClientContext Context)> _runs = [];
    private GameEngine _playing = null!;
    private GameEngine _idle = null!;
    private TimelineSystem _timelines = null!;
    private TimelinePlayer[] _players = [];
    /// <summary>
    /// Counts calls to Rewind, not frames of one benchmark: the warm-up in Setup, PlayingFrame and
    /// TimelineStep all advance it.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        // The playing scene's run is made last, so it is the live one that the tracks load their effects into.
        (_idle, _) = Scene(play: false);
        (_playing, _players) = Scene(play: true);
        _timelines = _playing.Timelines();
        // At 1/60 s each, 30 frames span half a second of the skill. The first clip of each battle
        // track starts by 0.3 s, so the first loading of what those clips use falls here and not
        // into the measurement.
        for (var i = 0; i < 30; i++)
        {
            Frame(_playing);
            _idle.RunFrame(FRAME);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (folder, context) in _runs)
        {
            // The client is shut before its folder is deleted, since its content is read from
            // there.
            context.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _idle.RunFrame(FRAME);

    [Benchmark]
    public void PlayingFrame() => Frame(_playing);

    [Benchmark]
    public void TimelineStep()
    {
        // Kept in the measured step so that the players do not run to the end of the skill and
        // stay there. On 179 of 180 calls it costs only a counter and a remainder.
        Rewind();
        _timelines.Run(_playing);
    }

    private void Frame(GameEngine engine)
    {
        Rewind();
        engine.RunFrame(FRAME);
    }

    /// <summary>Seeks every player back to the start once a skill's length, so the clips keep starting and stopping.</summary>
    private void Rewind()
    {
        // The period is 3 * 60 = 180 calls: calls 1 to 179 return here and call 180 seeks. Setup
        // uses up 30 of them, so the first seek comes 150 calls later.
        if (++_frame % (int)(SKILL_SECONDS * 60) != 0)
        {
            return;
        }

        foreach (var player in _players)
        {
            player.Time = 0;
        }
    }

    /// <summary>
    /// Builds one complete engine with its own folder. Both scenes get the same objects, assets and
    /// bindings, and the play flag decides only whether Play is called, so the difference between
    /// the two frames is the cost of playing.
    /// </summary>
    private (GameEngine Engine, TimelinePlayer[] Players) Scene(bool play)
    {
        var folder = Directory.CreateTempSubdirectory("orvel-battle-bench-").FullName;
        var content = Path.Combine(folder, "content");
        Write(content, "Assets/Skills/Battle.timeline.json", Skill());
        Write(content, "Assets/Characters/Fighter.template.json", FIGHTER);
        foreach (var name in new[] { "fx_slash", "fx_bolt", "fx_spark" })
        {
            Write(content, $"Assets/Art/Fx/Prefab/Character3D/{name}.template.json", Effect(name));
        }

        Write(content, "Assets/Art/UI/Prefab/Battle/BattleNormalDamage.prefab.template.json", POPUP);
        Write(content, "Assets/Art/Audio/SFX/slash.wav", "RIFF");
        var assets = new ContentFolderAssets(content);
        assets.SetPathAlias(Game.AssetPathAlias);
        // The real-time clock is held at 0, so wall time does not leak into the scene; frames
        // advance by the step given to RunFrame.
        var engine = new GameEngine(new EngineOptions { Paths = new AppPaths(folder, folder), Assets = assets, RealTime = () => 0 });
        EngineComposition.AddStandardModules(engine);
        _runs.Add((folder, ClientComposition.Compose(engine)));
        engine.CreateObject("Main").AddComponent<Camera>().IsMain = true;

        var asset = engine.Assets.Load<TimelineAsset>("Assets/Skills/Battle") ?? throw new InvalidOperationException("the skill does not load");
        var fighter = engine.Assets.Load<Template>("Assets/Characters/Fighter")!;
        var players = new TimelinePlayer[CASTERS];
        for (var i = 0; i < CASTERS; i++)
        {
            var caster = engine.Instantiate(fighter);
            // Pairs stand 2 apart along x, the last caster at x = 38, each with its target 6 away
            // along z.
            caster.Node.Position = new System.Numerics.Vector3(i * 2, 0, 0);
            var target = engine.Instantiate(fighter);
            target.Node.Position = new System.Numerics.Vector3(i * 2, 0, 6);
            players[i] = caster.AddComponent<TimelinePlayer>();
            // Off in both scenes, which leaves the explicit Play call below as the one thing that
            // starts a player.
            players[i].PlayOnAwake = false;
            players[i].EndBehaviour = TimelineEndBehaviour.Hold;
            players[i].Asset = asset;
            // The binding names must equal the output names in Skill: Target serves the hit and
            // damage tracks, Banner the activation track.
            players[i].SetBinding("Target", target);
            players[i].SetBinding("Banner", engine.CreateObject("Banner", caster.Node));
            if (play)
            {
                players[i].Play();
            }
        }

        return (engine, players);
    }

    private static void Write(string content, string path, string text)
    {
        var file = Path.Combine(content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Seven battle tracks of 4, 4, 4, 4, 4, 4 and 3 clips, three activation clips and three markers.</summary>
    private static string Skill()
    {
        (string Kind, string Output, string Settings)[] tracks =
        [
            ("OrvelMoveTrack", "Move", """ "easeType": "EaseOutQuad", "targetPosition": [0, 0, 3] """),
            ("OrvelAnimationTrack", "Action", """ "PropType": "attack_1" """),
            ("OrvelFxTrack", "Fx", """ "FxName": "fx_slash", "propType": "weapon_r" """),
            ("OrvelAudioTrack", "Sound", """ "AudioFileName": "slash.wav" """),
            ("OrvelBulletTrack", "Bullet", """ "bulletType": "Bezier", "bulletFxName": "fx_bolt", "propType": "weapon_r", "shootTarget": [0, 1, 6] """),
            ("OrvelHitTrack", "Target", """ "hitFxName": "fx_spark" """),
            ("OrvelSignalTrack", "Target", """ "signalType": "Damage", "damageNumber": -120 """),
        ];
        var json = new StringBuilder();
        for (var track = 0; track < tracks.Length; track++)
        {
            var clips = new StringBuilder();
            // Six tracks of 4 clips and one of 3 make 27; the three activation clips written below
            // bring the skill to 30.
            for (var c = 0; c < (track < 6 ? 4 : 3); c++)
            {
                // Clips of a track start 0.7 s apart and last 0.5 s, so they do not overlap, and
                // each track is shifted by 0.05 s so that starts do not all fall on one frame.
                // Track 2, clip 3 starts at 2.1 + 0.1 = 2.2 s. The invariant culture keeps the
                // decimal point, as a comma would break the JSON.
                var start = ((c * 0.7) + (track * 0.05)).ToString(CultureInfo.InvariantCulture);
                clips.Append(CultureInfo.InvariantCulture, $$"""{ "start": {{start}}, "duration": 0.5, "settings": { {{tracks[track].Settings}} } },""");
            }

            // The comma after each track is needed because the activation track always follows in
            // the text below.
            json.Append(CultureInfo.InvariantCulture, $$"""{ "kind": "{{tracks[track].Kind}}", "output": "{{tracks[track].Output}}", "clips": [ {{clips}} ] },""");
        }

        return $$"""
            { "name": "Battle", "duration": {{SKILL_SECONDS.ToString(CultureInfo.InvariantCulture)}}, "tracks": [ {{json}}
                { "kind": "activation", "output": "Banner", "clips": [ { "start": 0.2, "duration": 0.5 }, { "start": 1.2, "duration": 0.5 }, { "start": 2.2, "duration": 0.5 } ] },
                { "kind": "signal", "output": "Events", "markers": [ { "time": 0.5, "signal": "hit" }, { "time": 1.5, "signal": "hit" }, { "time": 2.5, "signal": "hit" } ] } ] }
            """;
    }

    /// <summary>An effect of two particle systems of half a second.</summary>
    private static string Effect(string name) => $$"""
        { "root": { "name": "{{name}}", "components": [ {{PARTICLES}} ], "children": [ { "name": "Sparks", "components": [ {{PARTICLES}} ] } ] } }
        """;

    /// <summary>
    /// At 60 particles a second for 0.5 s a system emits about 30, under its limit of 40, so the
    /// limit does not cut the emission short.
    /// </summary>
    private const string PARTICLES = """
        { "type": "ParticleSystem", "fields": { "main": { "duration": 0.5, "looping": false, "startLifetime": 0.3, "startSpeed": 3, "maxParticles": 40, "playOnAwake": true }, "emission": { "rateOverTime": 60 } } }
        """;

    /// <summary>
    /// Casters and targets are both made from this template. The name attack_1 is the one the
    /// Action track's PropType gives, so the two must change together.
    /// </summary>
    private const string FIGHTER = """
        { "root": { "name": "Fighter",
            "components": [ { "type": "Animator", "fields": { "controller": {
                "clips": [ { "name": "idle", "length": 1 }, { "name": "attack_1", "length": 0.8 }, { "name": "hit", "length": 0.4 } ],
                "states": [ { "name": "idle", "clip": "idle" }, { "name": "attack_1", "clip": "attack_1" }, { "name": "hit", "clip": "hit" } ] } } } ],
            "children": [ { "name": "fx_chest", "position": [0, 1.2, 0] }, { "name": "Arm", "children": [ { "name": "fx_weapon_r", "position": [0.5, 1, 0] } ] } ] } }
        """;

    private const string POPUP = """
        { "root": { "name": "BattleNormalDamage",
            "components": [ { "type": "RectNode", "fields": { "sizeDelta": [160, 48] } },
              { "type": "Animator", "fields": { "controller": { "clips": [ { "name": "pop", "length": 1 } ], "states": [ { "name": "pop", "clip": "pop" } ] } } } ],
            "children": [ { "name": "Label", "components": [ { "type": "RectNode" }, { "type": "TextLabel", "fields": { "text": "0" } } ] } ] } }
        """;
}
