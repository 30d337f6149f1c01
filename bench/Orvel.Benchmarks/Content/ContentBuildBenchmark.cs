namespace Orvel.Benchmarks.Content;

/// <summary>"content build" of 10,000 files (1–8 KB, 20 to a folder), first and unchanged; fresh files are hashed every time.</summary>
public class ContentBuildBenchmark : RebuildBenchmark
{
    private const int FILES = 10_000;

    protected override void WriteContent(string content) =>
        SmallContentFiles.Write(content, FILES, seed: 11, static i => $"Assets/Art/Set{i / 20:000}/f{i}.bin", DateTime.UtcNow.AddDays(-1));
}
