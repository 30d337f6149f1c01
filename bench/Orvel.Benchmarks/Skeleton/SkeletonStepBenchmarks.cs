using BenchmarkDotNet.Attributes;
using Orvel.Engine;
using Orvel.Engine.Skeleton;

namespace Orvel.Benchmarks.Skeleton;

/// <summary>
/// The runtime alone, without a window: one frame's step of 30 playing characters of 40 bones (sampling, world
/// transforms, skinning) and the canvas rebuilding their meshes. Goal: 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class SkeletonStepBenchmarks
{
    private GameEngine? _engine;
    private SkeletonSystem? _skeletons;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-skeleton-").FullName;
        _engine = SkeletonBenchScene.Engine(_folder);
        SkeletonBenchScene.Characters(_engine, SkeletonBenchScene.Skeleton(SkeletonBenchScene.Picture()));
        _engine.RunFrame(1 / 60f);
        _skeletons = _engine.Skeletons();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine!.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void PlayersStep() => _skeletons!.Run(_engine!);

    [Benchmark]
    public void HeadlessFrame() => _engine!.RunFrame(1 / 60f);
}
