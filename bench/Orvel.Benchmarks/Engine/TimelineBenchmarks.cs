using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Timeline;

namespace Orvel.Benchmarks.Engine;

/// <summary>
/// Twenty casters, each playing a skill-shaped timeline of 9 tracks and 30 clips (seven custom tracks with trivial
/// clips, an activation track and a signal track): the timeline step alone, and the whole frame against the same
/// scene with every player stopped (the baseline). Memory columns give the bytes each frame allocates.
/// </summary>
[MemoryDiagnoser]
public class TimelineBenchmarks
{
    public const int PLAYERS = 20;
    public const double SKILL_SECONDS = 3;

    private const float FRAME = 1 / 60f;

    private readonly List<string> _folders = [];
    private GameEngine _playing = null!;
    private GameEngine _idle = null!;
    private TimelineSystem _timelines = null!;
    private TimelinePlayer[] _players = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        (_playing, _players) = Scene(play: true);
        (_idle, _) = Scene(play: false);
        _timelines = _playing.Timelines();
        for (var i = 0; i < 30; i++)
        {
            Frame(_playing);
            _idle.RunFrame(FRAME);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _playing.Shutdown();
        _idle.Shutdown();
        foreach (var folder in _folders)
        {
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
        Rewind();
        _timelines.Run(_playing);
    }

    private void Frame(GameEngine engine)
    {
        Rewind();
        engine.RunFrame(FRAME);
    }

    /// <summary>Seeks every player back to the start now and then, so the clips keep starting and stopping.</summary>
    private void Rewind()
    {
        if (++_frame % (int)(SKILL_SECONDS * 60) != 0)
        {
            return;
        }

        foreach (var player in _players)
        {
            player.Time = 0;
        }
    }

    private (GameEngine Engine, TimelinePlayer[] Players) Scene(bool play)
    {
        var folder = Directory.CreateTempSubdirectory("orvel-bench-").FullName;
        _folders.Add(folder);
        var engine = new GameEngine(new EngineOptions { Paths = new AppPaths(folder, folder), RealTime = () => 0 });
        EngineComposition.AddStandardModules(engine);
        engine.Timelines().Tracks.Register(typeof(BenchTimelineTrack), "BenchTrack");
        var asset = TimelineContent.Read(Skill(), "Bench.timeline.json", engine);
        var players = new TimelinePlayer[PLAYERS];
        for (var i = 0; i < PLAYERS; i++)
        {
            var caster = engine.CreateObject($"Caster{i}");
            var banner = engine.CreateObject("Banner", caster.Node);
            caster.AddComponent<SignalReceiver>().Reactions.Add(new SignalReaction("hit"));
            players[i] = caster.AddComponent<TimelinePlayer>();
            players[i].EndBehaviour = TimelineEndBehaviour.Hold;
            players[i].Asset = asset;
            players[i].SetBinding("Banner", banner);
            if (play)
            {
                players[i].Play();
            }
        }

        return (engine, players);
    }

    /// <summary>Seven custom tracks of four, four, four, four, four, four and three clips, three activation clips, and three markers.</summary>
    private static string Skill()
    {
        var tracks = new StringBuilder();
        for (var track = 0; track < 7; track++)
        {
            var clips = new StringBuilder();
            for (var c = 0; c < (track < 6 ? 4 : 3); c++)
            {
                var start = ((c * 0.7) + (track * 0.05)).ToString(CultureInfo.InvariantCulture);
                clips.Append(CultureInfo.InvariantCulture, $$"""{ "start": {{start}}, "duration": 0.4 },""");
            }

            tracks.Append(CultureInfo.InvariantCulture, $$"""{ "kind": "BenchTrack", "output": "T{{track}}", "clips": [ {{clips}} ] },""");
        }

        return $$"""
            { "name": "Bench", "duration": {{SKILL_SECONDS.ToString(CultureInfo.InvariantCulture)}}, "tracks": [ {{tracks}}
                { "kind": "activation", "output": "Banner", "clips": [ { "start": 0.2, "duration": 0.5 }, { "start": 1.2, "duration": 0.5 }, { "start": 2.2, "duration": 0.5 } ] },
                { "kind": "signal", "output": "Events", "markers": [ { "time": 0.5, "signal": "hit" }, { "time": 1.5, "signal": "hit" }, { "time": 2.5, "signal": "hit" } ] } ] }
            """;
    }
}
