using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvel.Engine.Assets.Bundles;

namespace Orvel.Benchmarks.Content;

/// <summary>
/// A first "content build" into an empty output against a build of the same, unchanged sources, which takes what
/// it knows from the builder's cache, in the same run. Each benchmark gives the content and the build options.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public abstract class RebuildBenchmark
{
    private string _root = "";
    private string _content = "";
    private string _first = "";
    private string _again = "";

    protected virtual BundleBuildOptions? Options => null;

    /// <summary>Writes the sources into <paramref name="content"/>, edited a while ago as they are between builds.</summary>
    protected abstract void WriteContent(string content);

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("orvel-bench-build-").FullName;
        _content = Path.Join(_root, "content");
        WriteContent(_content);
        _first = Path.Join(_root, "first");
        _again = Path.Join(_root, "again");
        BundleBuilder.Build(_content, _again, Options);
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
    public int FirstBuild() => BundleBuilder.Build(_content, _first, Options).BundlesWritten;

    [Benchmark(Description = "build of unchanged sources")]
    public int UnchangedBuild() =>
        BundleBuilder.Build(_content, _again, Options) is { BundlesWritten: 0, VersionFileWritten: false } result
            ? result.Assets
            : throw new InvalidOperationException("an unchanged build wrote files");
}
