using BenchmarkDotNet.Attributes;
using Orvel.Engine;
using Orvel.Engine.Timeline;

namespace Orvel.Benchmarks.Engine;

/// <summary>
/// Timeline players in a scene: the timeline step alone, and the whole frame against the same scene with every player
/// stopped (the baseline). The players are sought back to the start once a skill's length, so clips keep starting
/// and stopping. Memory columns give the bytes each frame allocates.
/// </summary>
[MemoryDiagnoser]
public abstract class TimelineFrameBenchmark
{
    public const double SKILL_SECONDS = 3;

    private const float FRAME = 1 / 60f;

    private GameEngine _playing = null!;
    private GameEngine _idle = null!;
    private TimelineSystem _timelines = null!;
    private TimelinePlayer[] _players = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        (_idle, _playing, _players) = MakeScenes();
        _timelines = _playing.Timelines();
        for (var i = 0; i < 30; i++)
        {
            Frame(_playing);
            _idle.RunFrame(FRAME);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Release();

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

    /// <summary>The same scene twice: once with its players stopped, once playing them.</summary>
    protected abstract (GameEngine Idle, GameEngine Playing, TimelinePlayer[] Players) MakeScenes();

    /// <summary>Ends both scenes and removes what they wrote.</summary>
    protected abstract void Release();

    private void Frame(GameEngine engine)
    {
        Rewind();
        engine.RunFrame(FRAME);
    }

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
}
