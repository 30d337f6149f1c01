namespace Orvel.TestSupport;

/// <summary>What the test process holds open, read from /proc/self/fd (tests that count use <c>[FfmpegFact(CountsOpenFiles = true)]</c>).</summary>
public static class OpenFiles
{
    /// <summary>How many pipes the process holds: each decoder run opens some, and a leak shows as growth.</summary>
    public static int Pipes() =>
        Directory.GetFiles("/proc/self/fd").Count(fd => new FileInfo(fd).LinkTarget?.StartsWith("pipe:", StringComparison.Ordinal) == true);
}
