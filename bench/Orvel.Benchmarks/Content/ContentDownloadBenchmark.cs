/*
 * Compares fetching one set of bundle files through the asset manager with fetching them through
 * curl. Setup writes seeded random content, builds it into bundles, starts a dev server over the
 * output and records the bundle URLs. Both sides then write into the same target folder, which is
 * emptied before each iteration so that each run starts with nothing on disk. The asset manager
 * goes through the whole start sequence in ContentStart, while curl only receives the list of
 * URLs.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvel.DevServer.Serve;
using Orvel.Engine.Assets;
using Orvel.Engine.Assets.Bundles;

namespace Orvel.Benchmarks.Content;

/// <summary>
/// About 200 MB of content (files from 4 KB to 20 MB) downloaded from the dev server on loopback: through the asset
/// manager (hashing and verifying every file), against curl fetching the same bundle files in the same run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ContentDownloadBenchmark
{
    private string _root = "";
    private string _target = "";
    private DevServices? _server;
    private List<string> _bundleUrls = [];

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed gives the same bytes on each run, and random bytes leave compression almost
        // nothing to gain.
        _root = Directory.CreateTempSubdirectory("orvel-bench-download-").FullName;
        var content = Path.Join(_root, "content");
        var random = new Random(6);
        var sizes = new List<(string Path, int Size)>();
        // The four groups add up to 7 × 20 MiB + 16 × 2 MiB + 120 × 96 KiB + 600 × 4 KiB, about
        // 185.6 MiB or 195 MB. The few large clips dominate the bytes, the 600 scripts the file
        // count.
        for (var i = 0; i < 7; i++)
        {
            sizes.Add(($"Assets/Art/Video/clip{i}.bin", 20 << 20));
        }

        for (var i = 0; i < 16; i++)
        {
            sizes.Add(($"Assets/Art/Tex/Big/tex{i}.bin", 2 << 20));
        }

        for (var i = 0; i < 120; i++)
        {
            sizes.Add(($"Assets/Art/Tex/Set{i % 12}/img{i}.bin", 96 << 10));
        }

        for (var i = 0; i < 600; i++)
        {
            sizes.Add(($"Assets/Dev/Lua/mod{i % 30}/m{i}.lua", 4 << 10));
        }

        foreach (var (path, size) in sizes)
        {
            var file = Path.Join(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var bytes = new byte[size];
            random.NextBytes(bytes);
            File.WriteAllBytes(file, bytes);
        }

        var output = Path.Join(_root, "out");
        BundleBuilder.Build(content, output);
        // Port 0 lets the system pick free ports, so the real address is known only once the start
        // has completed; the URLs below depend on it.
        _server = DevServices.StartAsync(
            new DevServerConfig { ContentFolder = output, ContentPort = 0, EntrancePort = 0, ReportPort = 0, ReportFile = Path.Join(_root, "reports.jsonl") },
            TextWriter.Null,
            CancellationToken.None).GetAwaiter().GetResult();
        _bundleUrls = Directory.EnumerateFiles(Path.Join(output, "bundles"))
            .Select(f => new Uri(_server.ContentAddress, "bundles/" + Path.GetFileName(f)).ToString())
            .ToList();
        Console.WriteLine($"// {_bundleUrls.Count} bundles, {Directory.EnumerateFiles(Path.Join(output, "bundles")).Sum(f => new FileInfo(f).Length) / 1e6:0.0} MB");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server stops before the folder is deleted, because its content and report file live
        // there.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Without this, the asset manager would find the previous iteration's files in its cache
    /// folder and download nothing.
    /// </summary>
    [IterationSetup]
    public void FreshTarget()
    {
        _target = Path.Join(_root, "target");
        if (Directory.Exists(_target))
        {
            Directory.Delete(_target, recursive: true);
        }

        Directory.CreateDirectory(_target);
    }

    [Benchmark(Baseline = true, Description = "curl, one process, files in turn")]
    public void Curl() => RunCurl(parallel: false);

    [Benchmark(Description = "curl --parallel (4)")]
    public void CurlParallel() => RunCurl(parallel: true);

    [Benchmark(Description = "asset manager, 1 file at a time, verified")]
    public void AssetManagerOneAtATime() => Download(1);

    [Benchmark(Description = "asset manager, 4 files at a time, verified")]
    public void AssetManager() => Download(4);

    private void RunCurl(bool parallel)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
        // With --fail, an HTTP error status counts as a failed transfer instead of its error page
        // being saved as a bundle.
        foreach (var option in parallel ? new[] { "-s", "--fail", "--parallel", "--parallel-max", "4" } : ["-s", "--fail"])
        {
            start.ArgumentList.Add(option);
        }

        foreach (var url in _bundleUrls)
        {
            // Each URL needs its own -o, so outputs and URLs are added in pairs.
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Join(_target, Path.GetFileName(url)));
            start.ArgumentList.Add(url);
        }

        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed: {curl.StandardError.ReadToEnd()}");
        }
    }

    /// <summary>
    /// A new BundleAssets per call carries no state over from earlier runs; ContentStart.Run throws
    /// if a step fails, so a broken download cannot pass as a fast one.
    /// </summary>
    private void Download(int concurrency) =>
        ContentStart.Run(new BundleAssets(new BundleAssetsOptions { CacheFolder = _target, MaxConcurrentDownloads = concurrency })
        {
            DownloadBaseAddress = _server!.ContentAddress.ToString(),
        });
}
