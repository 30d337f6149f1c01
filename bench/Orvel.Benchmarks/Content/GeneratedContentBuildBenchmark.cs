using System.Globalization;
using Orvel.DevServer.Content;
using Orvel.Engine.Assets.Bundles;

namespace Orvel.Benchmarks.Content;

/// <summary>
/// "content build" of 40 SVG pictures (128×128) and 40 sound recipes (0.5 s, two layers): a first build, which
/// draws and renders every one, against a build of the same, unchanged sources, which takes them from the build
/// cache.
/// </summary>
public class GeneratedContentBuildBenchmark : RebuildBenchmark
{
    private const int EACH = 40;

    protected override BundleBuildOptions Options => ContentConverters.Options;

    protected override void WriteContent(string content)
    {
        var folder = Directory.CreateDirectory(Path.Join(content, "Assets", "Art", "Generated")).FullName;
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

        // Fresh files are converted every time.
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddDays(-1));
        }
    }
}
