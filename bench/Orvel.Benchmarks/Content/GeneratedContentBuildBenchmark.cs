using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvel.DevServer.Content;
using Orvel.Engine.Assets.Bundles;

namespace Orvel.Benchmarks.Content;

/// <summary>
/// "content build" of 40 SVG pictures (128×128) and 40 sound recipes (0.5 s, two layers): a first build, which
/// draws and renders every one, against a build of the same, unchanged sources, which takes them from the build
/// cache, in the same run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class GeneratedContentBuildBenchmark
{
    private const int EACH = 40;
    private string _root = "";
    private string _content = "";
    private string _first = "";
    private string _again = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("orvel-bench-generated-").FullName;
        _content = Path.Join(_root, "content");
        var folder = Directory.CreateDirectory(Path.Join(_content, "Assets", "Art", "Generated")).FullName;
        for (var i = 0; i < EACH; i++)
        {
            var hue = (i * 37 % 256).ToString("x2", CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Join(folder, $"p{i}.svg"), $"""
                <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" data-scale="2">
                  <circle cx="32" cy="32" r="{10 + (i % 20)}" fill="#{hue}80c0"/>
                  <path d="M4 60 L32 4 L60 60 Z" fill="none" stroke="#203040" stroke-width="3"/>
                </svg>
                """);
            File.WriteAllText(Path.Join(folder, $"s{i}.sfx.json"), $$"""
                { "length": 0.5, "seed": {{i}}, "layers": [
                  { "wave": "saw", "frequency": {{200 + i}}, "frequencyEnd": 80, "sweep": "exponential", "lowPass": 2500, "envelope": { "attack": 0.01, "release": 0.3 }, "gain": 0.5 },
                  { "wave": "noise", "lowPass": 900, "envelope": { "release": 0.2 }, "gain": 0.3 } ] }
                """);
        }

        // Sources edited a while ago, as they are between builds; fresh files are converted every time.
        foreach (var file in Directory.EnumerateFiles(_content, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddDays(-1));
        }

        _first = Path.Join(_root, "first");
        _again = Path.Join(_root, "again");
        BundleBuilder.Build(_content, _again, ContentConverters.Options);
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
    public int FirstBuild() => BundleBuilder.Build(_content, _first, ContentConverters.Options).BundlesWritten;

    [Benchmark(Description = "build of unchanged sources")]
    public int UnchangedBuild() =>
        BundleBuilder.Build(_content, _again, ContentConverters.Options) is { BundlesWritten: 0, VersionFileWritten: false } result
            ? result.Assets
            : throw new InvalidOperationException("an unchanged build wrote files");
}
