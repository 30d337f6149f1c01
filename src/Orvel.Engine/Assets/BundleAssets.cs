using Orvel.Engine.Assets.Bundles;

namespace Orvel.Engine.Assets;

/// <summary>
/// Downloaded content: the builder's versioned manifests and hash-named bundles, fetched from the content
/// network into a cache folder, checked against their SHA-256 and switched to only when complete.
/// </summary>
/// <remarks>
/// Loads run on the main thread from an index that is replaced whole, never changed; the asynchronous
/// operations run on the thread pool. A version becomes current by one atomic rename of "current.json", so a
/// crash or quit mid-update leaves the previous version usable and the next start resumes the update.
/// </remarks>
public sealed partial class BundleAssets : AssetManager
{
    private readonly object _stateLock = new();
    private readonly ContentCache _cache;
    private readonly ContentFolderAssets? _builtin;
    private readonly FileFetcher _fetcher;
    private readonly BundleAssetsOptions _options;
    private volatile BundleIndex _index = BundleIndex.Empty;
    private ContentVersion? _current;
    private ContentVersion? _pending;

    public BundleAssets(BundleAssetsOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _cache = new ContentCache(options.CacheFolder);
        _builtin = options.BuiltinFolder is null ? null : new ContentFolderAssets(options.BuiltinFolder);
        _fetcher = new FileFetcher(
            options.MaxConcurrentDownloads,
            TimeSpan.FromSeconds(Math.Max(1, options.StallTimeoutSeconds)),
            Math.Max(1, options.AttemptsPerFile),
            new TransferRate(Math.Max(0, options.MinimumBytesPerSecond), TimeSpan.FromSeconds(Math.Max(0, options.RateWindowSeconds))));
    }

    /// <summary>The version in use, or null before any has been installed.</summary>
    public string? CurrentVersion
    {
        get
        {
            lock (_stateLock)
            {
                return _current?.Version;
            }
        }
    }

    /// <summary>How many times a manifest was read from disk since the manager was made.</summary>
    internal long ManifestReads => _cache.ManifestReads;

    internal FileFetcher Fetcher => _fetcher;

    /// <summary>The version being installed, or null when none is.</summary>
    public string? PendingVersion
    {
        get
        {
            lock (_stateLock)
            {
                return _pending?.Version;
            }
        }
    }

    public override void Attach(GameEngine engine)
    {
        base.Attach(engine);
        _builtin?.Attach(engine);
    }

    public override bool Exists(string path) => _index.TryGet(path, out _) || (_builtin?.Exists(path) ?? false);

    public override byte[]? LoadBytes(string path)
    {
        if (path is null)
        {
            return null;
        }

        return _index.TryGet(path, out var location) ? ReadAsset(path, location) : _builtin?.LoadBytes(path);
    }

    public override AssetOperation Initialize()
    {
        var operation = new AssetOperation();
        operation.Begin();
        _ = Task.Run(() => operation.End(InitializeNow()));
        return operation;
    }

    protected override void Reindex()
    {
        if (_builtin is not null && Alias is not null)
        {
            _builtin.SetPathAlias(Alias);
        }

        lock (_stateLock)
        {
            Activate();
        }
    }

    private string? InitializeNow()
    {
        try
        {
            _cache.EnsureFolders();
            var current = TryReadVersion(_cache.CurrentFile);
            var pending = TryReadVersion(_cache.PendingFile);
            lock (_stateLock)
            {
                _current = current;
                _pending = pending is not null && pending.Version != current?.Version ? pending : null;
                Activate();
            }

            Info($"content version {current?.Version ?? "(none)"} in use, {_index.Count} assets"
                + (pending is null ? "" : $"; version {pending.Version} is still being installed"));
            if (_index.MissingBundles > 0 || _index.Manifests < (current?.Manifests.Count ?? 0))
            {
                Log.Warning($"content version {current!.Version} is incomplete on disk ({_index.MissingBundles} bundles and {current.Manifests.Count - _index.Manifests} manifests missing or of the wrong size); they are downloaded again before use");
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var error = $"the content folder {_cache.Root} cannot be used: {e.Message}";
            Log.Error(error);
            return error;
        }
    }

    private ContentVersion? TryReadVersion(string path)
    {
        try
        {
            return ContentCache.ReadVersionFile(path);
        }
        catch (FormatException e)
        {
            // A damaged pointer means no usable version: the next check downloads what is needed.
            Log.Error($"{path} is damaged and is ignored: {e.Message}");
            return null;
        }
    }

    /// <summary>Rebuilds the index from the current version's manifests and the bundles on disk.</summary>
    /// <remarks>Called with the state lock held.</remarks>
    private void Activate()
    {
        _index = BundleIndex.Build(_cache, ManifestsOf(_current), Alias);
        ClearCache();
    }

    /// <summary>Writes a state file ("current.json", "pending.json"); a disk error is logged and returned.</summary>
    private string? TryWriteState(string path, byte[] bytes)
    {
        try
        {
            ContentCache.WriteAtomically(path, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var error = $"the content state file {path} cannot be written: {e.Message}";
            Log.Error(error);
            return error;
        }
    }

    private string? TryDeleteState(string path)
    {
        try
        {
            File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var error = $"the content state file {path} cannot be removed: {e.Message}";
            Log.Error(error);
            return error;
        }
    }

    private List<BundleManifest> ManifestsOf(ContentVersion? version)
    {
        var manifests = new List<BundleManifest>();
        foreach (var reference in version?.Manifests ?? [])
        {
            if (TryReadManifest(reference) is { } manifest)
            {
                manifests.Add(manifest);
            }
        }

        return manifests;
    }

    private BundleManifest? TryReadManifest(ManifestRef reference)
    {
        try
        {
            return _cache.ReadManifest(reference.Hash);
        }
        catch (FormatException e)
        {
            Log.Error($"manifest {reference.Name} ({reference.Hash}) cannot be used: {e.Message}");
            return null;
        }
    }

    private byte[]? ReadAsset(string path, AssetLocation location)
    {
        try
        {
            var bytes = new byte[location.Size];
            using (var stream = new FileStream(location.BundleFile, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 0))
            {
                stream.Position = location.Offset;
                stream.ReadExactly(bytes);
            }

            if (Sha256Hex.Of(bytes) == location.Hash)
            {
                return bytes;
            }

            // The bundle changed on disk since it was verified: drop it so the next download fetches it again.
            Log.Error($"asset {path} failed verification; bundle {location.BundleHash} is removed and will be downloaded again");
            File.Delete(location.BundleFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"asset {path} cannot be read from bundle {location.BundleHash}: {e.Message}");
        }

        lock (_stateLock)
        {
            Activate();
        }

        return null;
    }
}
