using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvel.Engine.Assets.Bundles;

/// <summary>
/// The builder's memory of bundles it made: for each, the files it was made of (path, size, last write time) and
/// the digests, so an unchanged folder is not read and hashed again. Kept as ".build-cache.json" in the output
/// folder; a dot file, so the content network never serves it.
/// </summary>
/// <remarks>
/// A file written within <see cref="RACY_SECONDS"/> of a build is not remembered: it could change again within
/// the same time stamp and keep its size, and would then look unchanged.
/// </remarks>
internal sealed class BuildHashCache
{
    public const string FILE = ".build-cache.json";
    public const int RACY_SECONDS = 2;

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };
    private readonly Dictionary<string, Entry> _known;
    private readonly Dictionary<string, Entry> _next = new(StringComparer.Ordinal);
    private readonly long _racyFromTicks;

    private BuildHashCache(Dictionary<string, Entry> known, DateTime buildStartUtc)
    {
        _known = known;
        _racyFromTicks = buildStartUtc.AddSeconds(-RACY_SECONDS).Ticks;
    }

    /// <summary>The cache of an output folder; a missing or damaged one is empty (everything is hashed again).</summary>
    public static BuildHashCache Load(string output, DateTime buildStartUtc)
    {
        var path = Path.Join(output, FILE);
        try
        {
            if (File.Exists(path) && JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllBytes(path), Options) is { } known)
            {
                return new BuildHashCache(new Dictionary<string, Entry>(known, StringComparer.Ordinal), buildStartUtc);
            }
        }
        catch (JsonException)
        {
            // Only a speed-up: a damaged cache is rebuilt.
        }

        return new BuildHashCache(new Dictionary<string, Entry>(StringComparer.Ordinal), buildStartUtc);
    }

    /// <summary>The bundle made before from exactly these files, unchanged, whose file is still in the output.</summary>
    public BundleEntry? Find(string name, IReadOnlyList<ContentFile> files, string bundleFolder)
    {
        if (!_known.TryGetValue(name, out var entry) || entry.Files is not { } cached || cached.Count != files.Count || !ContentJson.IsHash(entry.Hash))
        {
            return null;
        }

        for (var i = 0; i < files.Count; i++)
        {
            if (cached[i] is not { } file || file.Path != files[i].Path || file.Size != files[i].Size || file.Modified != files[i].ModifiedTicks || !ContentJson.IsHash(file.Hash))
            {
                return null;
            }
        }

        var target = Path.Join(bundleFolder, entry.Hash + ".bundle");
        if (cached.Sum(f => f.Size) != entry.Size || !ContentCache.IsStored(target, entry.Size))
        {
            return null;
        }

        var assets = new List<AssetEntry>(files.Count);
        long offset = 0;
        foreach (var file in cached)
        {
            assets.Add(new AssetEntry { Path = file.Path, Offset = offset, Size = file.Size, Hash = file.Hash });
            offset += file.Size;
        }

        var bundle = new BundleEntry { Name = name, Hash = entry.Hash, Size = entry.Size, Assets = assets };
        _next[name] = entry;
        return bundle;
    }

    /// <summary>Remembers a bundle just made, unless one of its files is too recent to trust its time stamp.</summary>
    public void Remember(BundleEntry bundle, IReadOnlyList<ContentFile> files)
    {
        if (files.Any(f => f.ModifiedTicks >= _racyFromTicks))
        {
            return;
        }

        _next[bundle.Name] = new Entry
        {
            Hash = bundle.Hash,
            Size = bundle.Size,
            Files = [.. files.Zip(bundle.Assets, (f, a) => new CachedFile { Path = f.Path, Size = f.Size, Modified = f.ModifiedTicks, Hash = a.Hash })],
        };
    }

    /// <summary>Writes the cache when it changed; a failure only costs the next build its speed-up.</summary>
    public void Save(string output)
    {
        if (_next.Count == _known.Count && _next.All(e => _known.TryGetValue(e.Key, out var old) && ReferenceEquals(old, e.Value)))
        {
            return;
        }

        try
        {
            ContentCache.WriteAtomically(Path.Join(output, FILE), JsonSerializer.SerializeToUtf8Bytes(_next, Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cache left in place is still true for the files it names; the next build only hashes more.
        }
    }

    private sealed class Entry
    {
        [JsonPropertyName("hash")]
        public string Hash { get; init; } = "";

        [JsonPropertyName("size")]
        public long Size { get; init; }

        [JsonPropertyName("files")]
        public List<CachedFile>? Files { get; init; }
    }

    private sealed class CachedFile
    {
        [JsonPropertyName("path")]
        public string Path { get; init; } = "";

        [JsonPropertyName("size")]
        public long Size { get; init; }

        [JsonPropertyName("modified")]
        public long Modified { get; init; }

        [JsonPropertyName("hash")]
        public string Hash { get; init; } = "";
    }
}
