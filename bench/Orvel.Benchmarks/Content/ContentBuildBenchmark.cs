using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvel.Engine.Assets.Bundles;

namespace Orvel.Benchmarks.Content;

/// <summary>
/// "content build" of 10,000 files (1–8 KB, 20 to a folder): a first build into an empty output against a build
/// of the same, unchanged files, which takes what it knows from the builder's hash cache, in the same run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ContentBuildBenchmark
{
    private const int FILES = 10_000;
    private string _root = "";
    private string _content = "";
    private string _first = "";
    private string _again = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("orvel-bench-build-").FullName;
        _content = Path.Join(_root, "content");
        // Content edited a while ago, as it is between builds; fresh files are hashed every time.
        SmallContentFiles.Write(_content, FILES, seed: 11, static i => $"Assets/Art/Set{i / 20:000}/f{i}.bin", DateTime.UtcNow.AddDays(-1));

        _first = Path.Join(_root, "first");
        _again = Path.Join(_root, "again");
        BundleBuilder.Build(_content, _again);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [IterationSetup(Target = nameof(FirstBuild))]
    public void EmptyOutput()
    {
        if (Directory.Exists(_first))
        {
            Directory.Delete(_first, recursive: true);
        }
    }

    [Benchmark(Baseline = true, Description = "first build")]
    public int FirstBuild() => BundleBuilder.Build(_content, _first).BundlesWritten;

    [Benchmark(Description = "build of unchanged content")]
    public int UnchangedBuild() =>
        BundleBuilder.Build(_content, _again) is { BundlesWritten: 0, VersionFileWritten: false } result
            ? result.Assets
            : throw new InvalidOperationException("an unchanged build wrote files");
}
