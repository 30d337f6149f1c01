/*
 * Drives the asset operations of a content update one after another, blocking on each, so that a
 * test can update a client in one call and get back the manifest and file sizes.
 */
using Orvel.Engine.Assets;
using Orvel.TestSupport;

namespace Orvel.DevServer.Tests;

/// <summary>Runs a client's content update the way the startup flow does: version check, manifests, size, files.</summary>
public static class Updates
{
    public static (long ManifestBytes, long FileBytes) Run(IAssetManager assets)
    {
        // Each step completes before the next is asked for: the download size is requested only
        // once the manifest download has ended.
        var check = Complete(assets.CheckVersion());
        Complete(check.StartDownload());
        var size = Complete(assets.GetDownloadSize());
        Complete(size.StartDownload());
        return (check.DownloadSize, size.DownloadSize);
    }

    public static BundleAssets Client(string cache, string address)
    {
        var assets = new BundleAssets(new BundleAssetsOptions { CacheFolder = cache }) { DownloadBaseAddress = address };
        Complete(assets.Initialize());
        return assets;
    }

    /// <summary>
    /// Returns the same operation so callers can read its results; a timeout throws and a failed
    /// status fails the test with the operation's error.
    /// </summary>
    public static T Complete<T>(T operation)
        where T : AssetOperation
    {
        if (!Waits.For(() => operation.IsDone, 30_000))
        {
            throw new TimeoutException("the asset operation did not end");
        }

        Assert.True(operation.Status == AssetStatus.Success, operation.Error);
        return operation;
    }
}
