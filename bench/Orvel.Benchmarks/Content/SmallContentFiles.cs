namespace Orvel.Benchmarks.Content;

/// <summary>Many small content files of random bytes (1–8 KB, 20 to a folder), the same for the same seed.</summary>
internal static class SmallContentFiles
{
    /// <param name="path">The content path of file i, e.g. <c>i => $"Assets/Art/Set{i / 20:000}/f{i}.bin"</c>.</param>
    /// <param name="writtenAt">A write time to give every file; null keeps the time of writing.</param>
    public static void Write(string contentFolder, int count, int seed, Func<int, string> path, DateTime? writtenAt = null)
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var file = Path.Join(contentFolder, path(i));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var bytes = new byte[random.Next(1 << 10, 8 << 10)];
            random.NextBytes(bytes);
            File.WriteAllBytes(file, bytes);
            if (writtenAt is { } time)
            {
                File.SetLastWriteTimeUtc(file, time);
            }
        }
    }
}
