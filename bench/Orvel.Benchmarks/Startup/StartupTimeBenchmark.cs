/*
 * Times a client's start, end to end, against a dev server running in the same process. Setup
 * builds bundles from a copy of the repository content plus a large payload, serves them, and runs
 * one full start to fill the cache that NothingToDownload reuses. Download50MB has its cache
 * folder deleted before each iteration, so it has to download again. Both go through Start, which
 * steps an engine from NewRun until the startup state machine reaches ReadyToEnter; FirstFrame
 * only composes a client and runs one frame.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Scene;
using Orvel.Client.Startup;
using Orvel.DevServer.Serve;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.Engine.Assets.Bundles;
using Orvel.Engine.Core;
using Orvel.Engine.UI;

namespace Orvel.Benchmarks.Startup;

/// <summary>
/// A headless client from its engine's creation to ReadyToEnter against the dev server on loopback (the demo's login
/// button pressed as soon as it shows): with nothing to download, and with the demo content plus 50 MB to download,
/// next to an engine's first frame.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MedianColumn]
public class StartupTimeBenchmark
{
    private string _root = "";
    private string _content = "";
    private string _settings = "";
    private string _warmCache = "";
    private string _coldCache = "";
    private DevServices? _server;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("orvel-bench-startup-").FullName;
        _content = Path.Join(_root, "content");
        foreach (var file in Directory.EnumerateFiles(RepositoryContent.Folder(), "*", SearchOption.AllDirectories))
        {
            var target = Path.Join(_content, Path.GetRelativePath(RepositoryContent.Folder(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        Directory.CreateDirectory(Path.Join(_content, "Assets/Art/Bench"));
        // Random bytes do not compress, so the payload stays about 50 MB even if the bundles are
        // packed. It must be written before Build, which reads this folder.
        File.WriteAllBytes(Path.Join(_content, "Assets/Art/Bench/payload.bin"), RandomNumberGenerator.GetBytes(50_000_000));
        var output = Path.Join(_root, "out");
        BundleBuilder.Build(_content, output);
        _server = DevServices.StartAsync(
            new DevServerConfig { ContentFolder = output, ContentPort = 0, EntrancePort = 0, ReportPort = 0, ReportFile = Path.Join(_root, "reports.jsonl") },
            TextWriter.Null,
            CancellationToken.None).GetAwaiter().GetResult();
        // The server is started on port 0, so its addresses are known only now; the settings file
        // has to follow it and come before the first Start, which reads it.
        _settings = Path.Join(_root, "settings.json");
        File.WriteAllText(_settings, $$"""{ "entranceURL": "{{_server.EntranceAddress}}", "reportURL": "{{_server.ReportAddress}}", "gameVersion": "1.0.0", "uabDownloadLimitSize": [1000, 1000] }""");
        _warmCache = Path.Join(_root, "warm");
        Start(_warmCache);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server goes first because it serves files from the folder deleted next.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup(Target = nameof(Download50MB))]
    public void FreshCache()
    {
        _coldCache = Path.Join(_root, "cold");
        if (Directory.Exists(_coldCache))
        {
            Directory.Delete(_coldCache, recursive: true);
        }
    }

    [Benchmark(Baseline = true, Description = "engine created, first frame run")]
    public void FirstFrame()
    {
        using var run = NewRun(Path.Join(_root, "bare"));
        run.Engine.RunFrame(1f / 30);
    }

    [Benchmark(Description = "to ReadyToEnter, nothing to download")]
    public void NothingToDownload() => Start(_warmCache);

    [Benchmark(Description = "to ReadyToEnter, 50 MB to download")]
    public void Download50MB() => Start(_coldCache);

    private void Start(string cache)
    {
        // Disposing the run at the end of this method falls inside the measured time.
        using var run = NewRun(cache);
        var engine = run.Engine;
        engine.CreateObject("Game").AddComponent<Game>();
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (StartupUI.FSM?.GetCurrentState()?.stateType != StartupStateType.ReadyToEnter)
        {
            // Nobody can answer a message box here, so one showing up counts as a failed start, as
            // do 120 seconds without reaching the state.
            if (DateTime.UtcNow > deadline || MessageBox.Shown.Count > 0)
            {
                throw new InvalidOperationException($"the start did not reach ReadyToEnter (state {StartupUI.FSM?.GetCurrentState()?.stateType})");
            }

            // Presses the Enter button beside the first input field. Until the login form exists
            // some link of the chain is null and nothing happens, so the line can run on each
            // frame.
            engine.FindComponent<InputField>()?.SceneObject.Node.Parent?.Find("Enter")?.Owner.GetComponent<Button>()?.Clicked.Raise();
            engine.RunFrame(1f / 30);
            // Gives up the time slice to threads that are ready to run, such as the server's,
            // without a fixed delay that would be added to the result.
            Thread.Sleep(0);
        }
    }

    private ClientContext NewRun(string cache)
    {
        var engine = new GameEngine(new EngineOptions
        {
            Paths = new AppPaths(Path.Join(_root, "data"), _content),
            Assets = new BundleAssets(new BundleAssetsOptions { CacheFolder = cache, BuiltinFolder = _content }),
            Log = new Log(),
            Launch = new LaunchOptions { SettingsFile = _settings },
        });
        EngineComposition.AddStandardModules(engine);
        return ClientComposition.Compose(engine);
    }
}
