using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvel.Engine.Assets.Bundles;

/// <summary>
/// The builder's memory of what it made, so unchanged content is not read and hashed again: for each content area
/// a key over its files' paths, sizes and last write times with the manifest it gave, and for each bundle the
/// files it was made of with their digests. Kept in ".build-cache/" in the output folder; a dot folder, so the
/// content network never serves it.
/// </summary>
/// <remarks>
/// A file written within <see cref="RACY_SECONDS"/> of a build is not remembered: it could change again within the
/// same time stamp and keep its size, and would then look unchanged. The bundle part, the larger one, is read only
/// when an area changed.
/// </remarks>
internal sealed class BuildHashCache
{
    public const string FOLDER = ".build-cache";
    public const int RACY_SECONDS = 2;
    private const string AREAS_FILE = "areas.json";
    private const string BUNDLES_FILE = "bundles.json";

    private readonly string _folder;
    private readonly Dictionary<string, AreaEntry> _areas;
    private readonly Dictionary<string, AreaEntry> _nextAreas = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keptBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleCacheEntry> _nextBundles = new(StringComparer.Ordinal);
    private readonly long _racyFromTicks;
    private Dictionary<string, BundleCacheEntry>? _bundles;
    private bool _bundlesChanged;

    private BuildHashCache(string folder, Dictionary<string, AreaEntry> areas, DateTime buildStartUtc)
    {
        _folder = folder;
        _areas = areas;
        _racyFromTicks = buildStartUtc.AddSeconds(-RACY_SECONDS).Ticks;
    }

    /// <summary>The cache of an output folder; a missing or damaged one is empty (everything is hashed again).</summary>
    public static BuildHashCache Load(string output, DateTime buildStartUtc)
    {
        var folder = Path.Join(output, FOLDER);
        return new BuildHashCache(folder, ReadOrEmpty<AreaEntry>(Path.Join(folder, AREAS_FILE)), buildStartUtc);
    }

    /// <summary>
    /// What an area's manifest depends on: its files' paths, sizes and write times, the converters (with their
    /// versions) that make assets of them, and how bundles are cut.
    /// </summary>
    public static string AreaKey(IReadOnlyList<ContentFile> files, BundleBuildOptions options)
    {
        var text = new StringBuilder().Append(options.OwnBundleBytes).Append('\n');
        foreach (var file in files)
        {
            text.Append(file.Path).Append('\n').Append(file.Size).Append('\n').Append(file.ModifiedTicks).Append('\n');
            if (file.Converter is not null)
            {
                text.Append(file.Stamp).Append('\n');
            }
        }

        return Sha256Hex.Of(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>The manifest an area with this key gave before, when it and all its bundles are still in the output.</summary>
    public (ManifestRef Reference, int Bundles)? FindArea(string area, string key, string output)
    {
        if (!_areas.TryGetValue(area, out var entry) || entry.Key != key || entry.Bundles is not { } bundles
            || !ContentJson.IsHash(entry.Hash) || !ContentCache.IsStored(Path.Join(output, ContentJson.ManifestFile(entry.Hash)), entry.Size))
        {
            return null;
        }

        foreach (var bundle in bundles)
        {
            if (bundle is null || !ContentJson.IsHash(bundle.Hash) || !ContentCache.IsStored(Path.Join(output, ContentJson.BundleFile(bundle.Hash)), bundle.Size))
            {
                return null;
            }
        }

        _nextAreas[area] = entry;
        _keptBundles.UnionWith(bundles.Select(b => b.Name));
        return (new ManifestRef { Name = area, Hash = entry.Hash, Size = entry.Size }, bundles.Count);
    }

    /// <summary>Remembers an area's manifest, unless one of its files is too recent to trust its time stamp.</summary>
    public void RememberArea(string key, ManifestRef manifest, IReadOnlyList<BundleEntry> bundles, IReadOnlyList<ContentFile> files)
    {
        if (!IsRacy(files))
        {
            _nextAreas[manifest.Name] = new AreaEntry
            {
                Key = key,
                Hash = manifest.Hash,
                Size = manifest.Size,
                Bundles = [.. bundles.Select(b => new BundleRef { Name = b.Name, Hash = b.Hash, Size = b.Size })],
            };
        }
    }

    /// <summary>The bundle made before from exactly these files, unchanged, whose file is still in the output.</summary>
    public BundleEntry? Find(string name, IReadOnlyList<ContentFile> files, string output)
    {
        _bundles ??= ReadOrEmpty<BundleCacheEntry>(Path.Join(_folder, BUNDLES_FILE));
        if (!_bundles.TryGetValue(name, out var entry) || entry.Files is not { } cached || cached.Count != files.Count || !ContentJson.IsHash(entry.Hash))
        {
            return null;
        }

        for (var i = 0; i < files.Count; i++)
        {
            if (cached[i] is not { } file || file.Path != files[i].Path || (file.FileSize ?? file.Size) != files[i].Size || file.Modified != files[i].ModifiedTicks
                || (file.Stamp ?? "") != files[i].Stamp || !ContentJson.IsHash(file.Hash))
            {
                return null;
            }
        }

        if (cached.Sum(f => f.Size) != entry.Size || !ContentCache.IsStored(Path.Join(output, ContentJson.BundleFile(entry.Hash)), entry.Size))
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

        _nextBundles[name] = entry;
        return new BundleEntry { Name = name, Hash = entry.Hash, Size = entry.Size, Assets = assets };
    }

    /// <summary>Remembers a bundle just made, unless one of its files is too recent to trust its time stamp.</summary>
    public void Remember(BundleEntry bundle, IReadOnlyList<ContentFile> files)
    {
        _bundlesChanged = true;
        if (IsRacy(files))
        {
            return;
        }

        _nextBundles[bundle.Name] = new BundleCacheEntry
        {
            Hash = bundle.Hash,
            Size = bundle.Size,
            Files = [.. files.Zip(bundle.Assets, (f, a) => new CachedFile
            {
                Path = f.Path,
                Size = a.Size,
                Modified = f.ModifiedTicks,
                Hash = a.Hash,
                FileSize = f.Converter is null ? null : f.Size,
                Stamp = f.Converter is null ? null : f.Stamp,
            })],
        };
    }

    /// <summary>Writes what changed; a failure only costs the next build its speed-up.</summary>
    public void Save()
    {
        try
        {
            if (_nextAreas.Count != _areas.Count || _nextAreas.Any(a => !_areas.TryGetValue(a.Key, out var old) || !ReferenceEquals(old, a.Value)))
            {
                WriteIfChanged(AREAS_FILE, JsonSerializer.SerializeToUtf8Bytes(_nextAreas));
            }

            if (_bundlesChanged)
            {
                // Bundles of areas that needed no look at their files keep what was known of them.
                _bundles ??= ReadOrEmpty<BundleCacheEntry>(Path.Join(_folder, BUNDLES_FILE));
                foreach (var name in _keptBundles)
                {
                    if (!_nextBundles.ContainsKey(name) && _bundles.TryGetValue(name, out var kept))
                    {
                        _nextBundles[name] = kept;
                    }
                }

                WriteIfChanged(BUNDLES_FILE, JsonSerializer.SerializeToUtf8Bytes(_nextBundles));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cache left in place is still true for the files it names; the next build only hashes more.
        }
    }

    /// <summary>Leaves a file that already holds these bytes alone, so an unchanged build touches nothing.</summary>
    private void WriteIfChanged(string name, byte[] bytes)
    {
        var path = Path.Join(_folder, name);
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            Directory.CreateDirectory(_folder);
            ContentCache.WriteAtomically(path, bytes);
        }
    }

    private bool IsRacy(IReadOnlyList<ContentFile> files) => files.Any(f => f.ModifiedTicks >= _racyFromTicks);

    private static Dictionary<string, T> ReadOrEmpty<T>(string path)
    {
        try
        {
            if (File.Exists(path) && JsonSerializer.Deserialize<Dictionary<string, T>>(File.ReadAllBytes(path)) is { } known)
            {
                return new Dictionary<string, T>(known, StringComparer.Ordinal);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Only a speed-up: a damaged or unreadable cache is rebuilt.
        }

        return new Dictionary<string, T>(StringComparer.Ordinal);
    }

    private sealed class AreaEntry
    {
        [JsonPropertyName("key")]
        public string Key { get; init; } = "";

        [JsonPropertyName("hash")]
        public string Hash { get; init; } = "";

        [JsonPropertyName("size")]
        public long Size { get; init; }

        [JsonPropertyName("bundles")]
        public List<BundleRef>? Bundles { get; init; }
    }

    private sealed class BundleRef
    {
        [JsonPropertyName("name")]
        public string Name { get; init; } = "";

        [JsonPropertyName("hash")]
        public string Hash { get; init; } = "";

        [JsonPropertyName("size")]
        public long Size { get; init; }
    }

    private sealed class BundleCacheEntry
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

        /// <summary>The size of the file a converter read, when the asset is not the file itself.</summary>
        [JsonPropertyName("fileSize")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public long? FileSize { get; init; }

        /// <summary>The converter and its version that made the asset; none for a copy.</summary>
        [JsonPropertyName("stamp")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? Stamp { get; init; }
    }
}
