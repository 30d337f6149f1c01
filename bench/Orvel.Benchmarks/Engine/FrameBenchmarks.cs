/*
 * Measures what the engine adds per frame by giving it Count objects, each with a component whose
 * OnFrame is empty. The baseline makes the same number of empty virtual calls over an array, so
 * the gap between the two is the cost of the frame itself, including the standard modules.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Benchmarks.Engine;

/// <summary>One engine frame with many live components whose calls do nothing, against a plain loop of virtual calls.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameEngine _engine = null!;
    private PlainObject[] _plain = [];
    private string _folder = "";

    [Params(1_000, 10_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-").FullName;
        _engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder), RealTime = () => 0 });
        EngineComposition.AddStandardModules(_engine);
        for (var i = 0; i < Count; i++)
        {
            _engine.CreateObject("o").AddComponent<IdleComponent>();
        }

        // One frame runs before measuring, so work done only on a component's first frame stays
        // out of the results.
        _engine.RunFrame(1 / 60f);
        _plain = Enumerable.Range(0, Count).Select(_ => new PlainObject()).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        // A local copy of the array reference lets the JIT drop the bounds check in the loop.
        var objects = _plain;
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i].Tick();
        }
    }

    [Benchmark]
    public void EngineFrame() => _engine.RunFrame(1 / 60f);

    public class PlainObject
    {
        public virtual void Tick()
        {
        }
    }

    public sealed class IdleComponent : Component
    {
        protected override void OnFrame()
        {
        }
    }
}
