namespace Orvel.Engine.Assets.Bundles;

/// <summary>The assets of the version in use, by content path and by alias; never changed once built.</summary>
internal sealed class BundleIndex
{
    private readonly Dictionary<string, AssetLocation> _assets;

    private BundleIndex(Dictionary<string, AssetLocation> assets, int manifests, int missingBundles)
    {
        _assets = assets;
        Manifests = manifests;
        MissingBundles = missingBundles;
    }

    public static BundleIndex Empty { get; } = new(new Dictionary<string, AssetLocation>(StringComparer.Ordinal), 0, 0);

    public int Count => _assets.Count;

    /// <summary>The manifests the index was built from.</summary>
    public int Manifests { get; }

    /// <summary>Bundles the manifests name that are not on disk at their full size, so their assets are left out.</summary>
    public int MissingBundles { get; }

    /// <summary>Indexes the assets of every bundle on disk; bundles not yet downloaded are left out.</summary>
    public static BundleIndex Build(ContentCache cache, IReadOnlyList<BundleManifest> manifests, Func<string, string?>? alias)
    {
        var capacity = manifests.Sum(m => m.Bundles.Sum(b => b.Assets.Count));
        var assets = new Dictionary<string, AssetLocation>(alias is null ? capacity : 2 * capacity, StringComparer.Ordinal);
        var aliases = new List<(string Alias, AssetLocation Location)>();
        var manifestCount = 0;
        var missing = 0;
        foreach (var manifest in manifests)
        {
            manifestCount++;
            foreach (var bundle in manifest.Bundles)
            {
                if (!cache.HasBundle(bundle))
                {
                    missing++;
                    continue;
                }

                var file = cache.BundlePath(bundle.Hash);
                foreach (var asset in bundle.Assets)
                {
                    var location = new AssetLocation(file, bundle.Hash, asset.Offset, asset.Size, asset.Hash);
                    assets[asset.Path] = location;
                    if (alias?.Invoke(asset.Path) is { Length: > 0 } second)
                    {
                        aliases.Add((second, location));
                    }
                }
            }
        }

        // A real path always wins over another asset's alias.
        foreach (var (second, location) in aliases)
        {
            assets.TryAdd(second, location);
        }

        return new BundleIndex(assets, manifestCount, missing);
    }

    public bool TryGet(string path, out AssetLocation location) => _assets.TryGetValue(path, out location);
}
