/*
 * Measures the engine's cost of resuming tasks by starting 10,000 endless iterators in it and
 * stepping as many directly in the baseline. The engine side runs a whole frame, so its time also
 * includes the standard modules.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.Benchmarks.Engine;

/// <summary>Resuming 10,000 host tasks that each wait for the next frame, against a plain loop advancing the same iterators.</summary>
[MemoryDiagnoser]
public class HostTaskBenchmarks
{
    private const int TASKS = 10_000;

    private GameEngine _engine = null!;
    private IEnumerator[] _plain = [];
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-").FullName;
        _engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder), RealTime = () => 0 });
        EngineComposition.AddStandardModules(_engine);
        for (var i = 0; i < TASKS; i++)
        {
            _engine.Tasks.Start(Forever());
        }

        // The baseline gets its own iterators, since one shared with the engine would be advanced
        // by both.
        _plain = Enumerable.Range(0, TASKS).Select(_ => Forever()).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void PlainIteratorLoop()
    {
        foreach (var iterator in _plain)
        {
            iterator.MoveNext();
        }
    }

    [Benchmark]
    public void ResumeWaitingTasks() => _engine.RunFrame(1 / 60f);

    /// <summary>
    /// It never finishes, so the number of waiting tasks stays at TASKS however many frames are
    /// run.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
