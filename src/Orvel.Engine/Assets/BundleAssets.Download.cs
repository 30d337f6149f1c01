/*
 * Works out which bundles a content version still lacks, fetches them and switches to that version
 * once it is whole. GetDownloadSize plans on a background task, and its check then hands out
 * downloads built by StartDownload. Complete runs after the files are stored, or straight from
 * planning when nothing has to be transferred. _stateLock covers the pending and current versions,
 * while the lock on _session covers the list behind the byte totals.
 */
using Orvel.Engine.Assets.Bundles;

namespace Orvel.Engine.Assets;

public sealed partial class BundleAssets
{
    /// <summary>
    /// Downloads whose bytes are reported as one total; also the lock object for its own reads and
    /// changes.
    /// </summary>
    private readonly List<AssetDownloadOperation> _session = [];

    public override long DownloadedBytes
    {
        get
        {
            lock (_session)
            {
                return _session.Sum(d => d.DownloadedBytes);
            }
        }
    }

    public override long TotalBytesToDownload
    {
        get
        {
            lock (_session)
            {
                return _session.Sum(d => d.TotalBytes);
            }
        }
    }

    public override AssetCheckOperation GetDownloadSize(IReadOnlyCollection<string>? assetNames = null)
    {
        var check = new AssetCheckOperation();
        check.Begin();
        _ = Task.Run(() =>
        {
            try
            {
                // A null or empty name list becomes null, which selects every bundle.
                PlanDownload(check, assetNames is { Count: > 0 } ? new HashSet<string>(assetNames, StringComparer.Ordinal) : null);
            }
            catch (Exception e)
            {
                Fail(check, $"the download size cannot be found: {e.Message}");
            }
        });
        return check;
    }

    private void PlanDownload(AssetCheckOperation check, HashSet<string>? names)
    {
        ContentVersion? target;
        lock (_stateLock)
        {
            // A version waiting to be installed takes precedence over the one in use.
            target = _pending ?? _current;
        }

        if (target is null)
        {
            check.Succeed(0, null);
            return;
        }

        // Keyed by hash, so a bundle named by several manifests is fetched and counted once.
        var bundles = new Dictionary<string, BundleEntry>(StringComparer.Ordinal);
        foreach (var reference in target.Manifests)
        {
            var manifest = TryReadManifest(reference);
            if (manifest is null)
            {
                Fail(check, $"manifest {reference.Name} ({reference.Hash}) is missing; check the version again");
                return;
            }

            // One asset matching by path or by alias selects its whole bundle.
            foreach (var bundle in manifest.Bundles.Where(b => names is null || b.Assets.Any(a => names.Contains(a.Path) || (Alias?.Invoke(a.Path) is { } alias && names.Contains(alias)))))
            {
                bundles.TryAdd(bundle.Hash, bundle);
            }
        }

        var missing = bundles.Values.Where(b => !_cache.HasBundle(b)).ToList();
        // The predicate also does work: a bundle it can store without a transfer leaves the
        // missing list.
        var kept = missing.RemoveAll(b => FileFetcher.StoreWithoutTransfer(b.Hash, b.Size, _cache.BundlePath(b.Hash), _cache.PartialPath(b.Hash)));
        if (kept > 0)
        {
            Info($"{kept} bundles needed no download (empty, or completed by an earlier run)");
        }

        if (missing.Count == 0)
        {
            // With nothing to fetch, a pending version may still be ready, so the switch is tried
            // here and its error fails the check.
            if (Complete(target, stored: kept > 0) is { } error)
            {
                check.End(error);
                return;
            }

            check.Succeed(0, null);
            return;
        }

        // ToList resolves the addresses now, so a missing base address fails the check instead of
        // surfacing in the download.
        var items = missing.Select(b => new FetchItem(ResolveAddress(ContentJson.BundleFile(b.Hash)) ?? throw new InvalidOperationException("no download base address is set"), b.Hash, b.Size, _cache.BundlePath(b.Hash), _cache.PartialPath(b.Hash))).ToList();
        // A 100-byte bundle with 30 bytes in its partial file leaves 70; the Min keeps an overlong
        // partial from making the remainder negative.
        var remaining = missing.Sum(b => b.Size - Math.Min(b.Size, _cache.PartialLength(b.Hash)));
        check.Succeed(remaining, () => StartDownload(items, () => Complete(target, stored: true)));
    }

    /// <summary>
    /// Starts a download of files; when all are stored, <paramref name="stored"/> runs before it succeeds, and
    /// its error (a state file that cannot be written) fails the download.
    /// </summary>
    private AssetDownloadOperation StartDownload(IReadOnlyList<FetchItem> items, Func<string?> stored)
    {
        var alreadyThere = items.Sum(i => Math.Min(i.Size, _cache.PartialLength(i.Hash)));
        var download = new AssetDownloadOperation(
            async self =>
            {
                string? error;
                try
                {
                    // Retry runs this delegate again, so the files left are worked out afresh on
                    // each attempt.
                    _cache.EnsureFolders();

                    // A file of the wrong size (cut short by a power loss) is fetched again like a missing one.
                    var left = items.Where(i => !ContentCache.IsStored(i.FinalPath, i.Size)).ToList();
                    error = await _fetcher.FetchAllAsync(left, self.AddDownloaded, CancellationToken.None).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = $"content files cannot be stored in {_cache.Root}: {e.Message}";
                }

                if (error is not null)
                {
                    Log.Error($"content download failed: {error}");
                    return error;
                }

                return stored();
            },
            items.Sum(i => i.Size));
        // The total counts full sizes, so bytes from partial files are credited up front: 30 of
        // 100 already there starts at 0.3.
        download.AddDownloaded(alreadyThere);
        lock (_session)
        {
            // Totals add up while downloads overlap; once none is processing, the next one starts
            // the count anew. The new download is not in the list yet, so it does not affect this
            // test.
            if (_session.All(d => d.Status != AssetStatus.Processing))
            {
                _session.Clear();
            }

            _session.Add(download);
        }

        download.Start();
        return download;
    }

    /// <summary>
    /// When the files a version needs are stored: switch to the version being installed once it is whole, or,
    /// when files were just stored, show them.
    /// </summary>
    /// <returns>Null, or why "current.json" could not be written (the previous version stays in use).</returns>
    private string? Complete(ContentVersion target, bool stored)
    {
        lock (_stateLock)
        {
            // The pending version may have changed since planning, and a download limited to some
            // names can leave it incomplete; either way no switch happens.
            if (_pending is not null && target.Version == _pending.Version && IsWhole(_pending))
            {
                // The state file is written before the fields change, so a failed write leaves
                // both _pending and _current as they were.
                if (TryWriteState(_cache.CurrentFile, ContentJson.Write(_pending)) is { } error)
                {
                    return error;
                }

                // A "pending.json" left behind names the version in use and is ignored on the next start.
                TryDeleteState(_cache.PendingFile);
                _current = _pending;
                _pending = null;
                Activate();
                Info($"content version {_current.Version} is now in use, {_index.Count} assets");
                // Runs only after the switch, so the files kept are those of the version now in
                // use.
                Sweep(_current);
                return null;
            }

            if (stored)
            {
                Activate();
            }

            return null;
        }
    }

    private bool IsWhole(ContentVersion version)
    {
        foreach (var reference in version.Manifests)
        {
            // A manifest that cannot be read counts as incomplete, because its bundles cannot be
            // checked.
            if (TryReadManifest(reference) is not { } manifest || manifest.Bundles.Any(b => !_cache.HasBundle(b)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Removes what the version in use no longer names; a failure only leaves files behind.</summary>
    private void Sweep(ContentVersion kept)
    {
        try
        {
            var manifests = ManifestsOf(kept);
            _cache.Sweep(
                kept.Manifests.Select(m => m.Hash).ToHashSet(StringComparer.Ordinal),
                manifests.SelectMany(m => m.Bundles).Select(b => b.Hash).ToHashSet(StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"old content files could not all be removed: {e.Message}");
        }
    }
}
