using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvel.DevServer.Serve;
using Orvel.Engine.Assets;
using Orvel.Engine.Assets.Bundles;

namespace Orvel.Benchmarks.Content;

/// <summary>
/// 10,000 content files (1–8 KB, 20 to a folder) served by the dev server on loopback: a start whose content is
/// already up to date (version check, size query, nothing fetched) against a start that downloads it all, in the
/// same run. The first should cost a small part of the second.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ContentStartBenchmark
{
    private const int FILES = 10_000;
    private string _root = "";
    private string _fresh = "";
    private string _upToDate = "";
    private DevServices? _server;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("orvel-bench-start-").FullName;
        var content = Path.Join(_root, "content");
        SmallContentFiles.Write(content, FILES, seed: 10, static i => $"Assets/Dev/Lua/mod{i / 20:000}/m{i}.lua");

        var output = Path.Join(_root, "out");
        BundleBuilder.Build(content, output);
        _server = DevServices.StartAsync(
            new DevServerConfig { ContentFolder = output, ContentPort = 0, EntrancePort = 0, ReportPort = 0, ReportFile = Path.Join(_root, "reports.jsonl") },
            TextWriter.Null,
            CancellationToken.None).GetAwaiter().GetResult();
        _fresh = Path.Join(_root, "fresh");
        _upToDate = Path.Join(_root, "up-to-date");
        if (Start(_upToDate) == 0)
        {
            throw new InvalidOperationException("the first start downloaded nothing");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup(Target = nameof(FullDownload))]
    public void EmptyCache()
    {
        if (Directory.Exists(_fresh))
        {
            Directory.Delete(_fresh, recursive: true);
        }
    }

    [Benchmark(Baseline = true, Description = "start that downloads all 10,000 files")]
    public long FullDownload() => Start(_fresh);

    [Benchmark(Description = "start with nothing changed")]
    public long NothingChanged() => Start(_upToDate) == 0 ? 0 : throw new InvalidOperationException("an up-to-date start downloaded something");

    /// <returns>The bytes the start fetched.</returns>
    private long Start(string cache) =>
        ContentStart.Run(new BundleAssets(new BundleAssetsOptions { CacheFolder = cache })
        {
            DownloadBaseAddress = _server!.ContentAddress.ToString(),
        });
}
