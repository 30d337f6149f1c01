using BenchmarkDotNet.Attributes;
using Orvel.Engine;
using Orvel.Engine.Raylib;
using Orvel.Engine.Rendering;

namespace Orvel.Benchmarks.Skeleton;

/// <summary>
/// One drawn frame of 30 skeletal characters of 40 bones, all animating, against one of 30 still pictures of the
/// same size on the same canvas layout: the cost of posing, skinning and drawing characters over showing pictures.
/// Needs a display: run under xvfb-run. The runtime's own step allocates nothing (the allocation test pins it).
/// </summary>
[MemoryDiagnoser]
public class SkeletonDrawBenchmarks
{
    private GameEngine? _engine;
    private RaylibWindow? _window;
    private string _folder = "";

    [GlobalSetup(Target = nameof(StillPicturesFrame))]
    public void SetupPictures() => Open(engine => SkeletonBenchScene.Pictures(engine, SkeletonBenchScene.Picture()));

    [GlobalSetup(Target = nameof(SkeletalCharactersFrame))]
    public void SetupCharacters()
    {
        var picture = SkeletonBenchScene.Picture();
        Open(engine => SkeletonBenchScene.Characters(engine, SkeletonBenchScene.Skeleton(picture)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Shutdown();
        _window?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void StillPicturesFrame() => _engine!.RunFrame(1 / 60f);

    [Benchmark]
    public void SkeletalCharactersFrame() => _engine!.RunFrame(1 / 60f);

    private void Open(Action<GameEngine> build)
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-skeleton-").FullName;
        _engine = SkeletonBenchScene.Engine(_folder);
        _window = RaylibWindow.TryOpen(_engine, new WindowOptions { Width = SkeletonBenchScene.WIDTH, Height = SkeletonBenchScene.HEIGHT, Resizable = false })
            ?? throw new InvalidOperationException("no display: run the skeleton benchmark under xvfb-run");
        build(_engine);
        for (var i = 0; i < 30; i++)
        {
            _engine.RunFrame(1 / 60f);
        }
    }
}
