/*
 * Finds out which content version is offered and moves the client towards it. CheckVersion returns
 * its operation at once while CheckVersionAsync, on the thread pool, fetches and parses the
 * version file and lists the manifests the cache cannot read. With none missing the version is
 * adopted directly; otherwise the check succeeds with a download that is given Adopt as its
 * callback. Adopt changes _pending and its state file under _stateLock.
 */
using Orvel.Engine.Assets.Bundles;

namespace Orvel.Engine.Assets;

public sealed partial class BundleAssets
{
    public override AssetCheckOperation CheckVersion(string? address = null, string? hash = null)
    {
        var check = new AssetCheckOperation();
        if (ResolveAddress(address ?? ContentJson.VERSION_FILE) is not { } versionAddress)
        {
            check.End(address is null ? "no download base address is set" : $"'{address}' is not an address");
            return check;
        }

        check.Begin();
        // The task is discarded, so an exception escaping it would go unseen and leave the check
        // without an end; the catch turns it into a failure.
        _ = Task.Run(async () =>
        {
            try
            {
                await CheckVersionAsync(check, versionAddress, hash?.ToLowerInvariant()).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Fail(check, $"the version check failed: {e.Message}");
            }
        });
        return check;
    }

    private async Task CheckVersionAsync(AssetCheckOperation check, Uri versionAddress, string? hash)
    {
        var (bytes, error) = await _fetcher.FetchSmallAsync(versionAddress, _options.MaxVersionFileBytes, CancellationToken.None).ConfigureAwait(false);
        if (bytes is null)
        {
            Fail(check, error!);
            return;
        }

        if (hash is not null && Sha256Hex.Of(bytes) != hash)
        {
            Fail(check, $"the version file at {versionAddress} does not have the SHA-256 {hash}");
            return;
        }

        ContentVersion remote;
        try
        {
            remote = ContentJson.ReadVersion(bytes);
        }
        catch (FormatException e)
        {
            Fail(check, $"the version file at {versionAddress} cannot be used: {e.Message}");
            return;
        }

        var missing = remote.Manifests.Where(m => !HasManifest(m)).ToList();
        // HasManifest reads each stored file back, so one that cannot be parsed stays on the list.
        // With 3 missing and 1 settled here, kept is 1 and 2 are left to download.
        var kept = missing.RemoveAll(m => FileFetcher.StoreWithoutTransfer(m.Hash, m.Size, _cache.ManifestPath(m.Hash), _cache.PartialPath(m.Hash)) && HasManifest(m));
        if (missing.Count == 0)
        {
            if (Adopt(remote, fetched: kept > 0) is { } stateError)
            {
                check.End(stateError);
                return;
            }

            check.Succeed(0, null);
            return;
        }

        var items = missing.Select(m => new FetchItem(ResolveAddress(ContentJson.ManifestFile(m.Hash))!, m.Hash, m.Size, _cache.ManifestPath(m.Hash), _cache.PartialPath(m.Hash))).ToList();
        // The size reported is the manifests' alone: two of 300 and 500 bytes give 800. The
        // version is not made pending here, because its manifests are not stored yet.
        check.Succeed(missing.Sum(m => m.Size), () => StartDownload(items, () => Adopt(remote, fetched: true)));
    }

    /// <summary>Ends a check with its reason, in the client's log as well as in the operation.</summary>
    private void Fail(AssetCheckOperation check, string error)
    {
        Log.Error($"content check failed: {error}");
        check.End(error);
    }

    private bool HasManifest(ManifestRef reference)
    {
        try
        {
            return _cache.ReadManifest(reference.Hash) is not null;
        }
        catch (FormatException)
        {
            // A damaged manifest counts as missing, which puts it on the list to be fetched again.
            return false;
        }
    }

    /// <summary>
    /// Makes a version whose manifests are all stored the one to install; for the version in use, drops any other
    /// being installed and, when manifests were just stored, indexes them.
    /// </summary>
    /// <returns>Null, or why a state file could not be changed.</returns>
    private string? Adopt(ContentVersion remote, bool fetched)
    {
        lock (_stateLock)
        {
            if (remote.Version == _current?.Version)
            {
                if (_pending is not null)
                {
                    // The file goes before the field, so after a failed delete _pending still
                    // matches the disk.
                    if (TryDeleteState(_cache.PendingFile) is { } error)
                    {
                        return error;
                    }

                    _pending = null;
                }

                if (fetched)
                {
                    Activate();
                }

                return null;
            }

            if (remote.Version != _pending?.Version)
            {
                // Written before _pending is set, for the same reason; a version that is already
                // pending skips this and leaves the file untouched.
                if (TryWriteState(_cache.PendingFile, ContentJson.Write(remote)) is { } error)
                {
                    return error;
                }

                _pending = remote;
                Info($"content version {remote.Version} is to be installed");
            }

            return null;
        }
    }

    /// <summary>An address under the download base address, or null when there is none or it is not http(s).</summary>
    private Uri? ResolveAddress(string relative)
    {
        // The scheme is tested because on Unix a path such as "/a/b" parses as an absolute file
        // address; it must fall through to the base address.
        if (Uri.TryCreate(relative, UriKind.Absolute, out var absolute) && (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps))
        {
            return absolute;
        }

        var baseText = DownloadBaseAddress;
        if (string.IsNullOrEmpty(baseText))
        {
            return null;
        }

        // Without the final slash, Uri would replace the last segment: "version.json" against a
        // base ending in "/content" would lose "content".
        if (!baseText.EndsWith('/'))
        {
            baseText += "/";
        }

        return Uri.TryCreate(baseText, UriKind.Absolute, out var root) && (root.Scheme == Uri.UriSchemeHttp || root.Scheme == Uri.UriSchemeHttps)
            ? new Uri(root, relative)
            : null;
    }
}
