using Orvel.Engine.Assets;

namespace Orvel.Benchmarks.Content;

/// <summary>What the startup flow does with the asset manager: initialise, check the version, fetch manifests,
/// ask the size, fetch files; each step waited for on the benchmark's thread.</summary>
internal static class ContentStart
{
    /// <returns>The bytes the start fetched.</returns>
    /// <exception cref="InvalidOperationException">A step failed or the start did not reach a version.</exception>
    public static long Run(BundleAssets assets)
    {
        Complete(assets.Initialize());
        var check = Complete(assets.CheckVersion());
        Complete(check.StartDownload());
        var size = Complete(assets.GetDownloadSize());
        Complete(size.StartDownload());
        return assets.CurrentVersion is null ? throw new InvalidOperationException("the start did not reach a version") : check.DownloadSize + size.DownloadSize;
    }

    private static T Complete<T>(T operation)
        where T : AssetOperation
    {
        SpinWait.SpinUntil(() => operation.IsDone);
        return operation.Status == AssetStatus.Success ? operation : throw new InvalidOperationException(operation.Error);
    }
}
