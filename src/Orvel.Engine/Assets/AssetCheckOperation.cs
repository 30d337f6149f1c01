namespace Orvel.Engine.Assets;

/// <summary>
/// A version check or download-size query: once done, how many bytes are still to fetch, and the download that
/// fetches them.
/// </summary>
public sealed class AssetCheckOperation : AssetOperation
{
    private Func<AssetDownloadOperation>? _download;
    private long _downloadSize;

    /// <summary>Bytes still to fetch; 0 until the operation succeeds.</summary>
    public long DownloadSize => Status == AssetStatus.Success ? Interlocked.Read(ref _downloadSize) : 0;

    /// <summary>Starts fetching what the check found missing; an operation already successful when nothing is.</summary>
    /// <exception cref="InvalidOperationException">The check has not succeeded.</exception>
    public AssetDownloadOperation StartDownload()
    {
        if (Status != AssetStatus.Success)
        {
            throw new InvalidOperationException("a download starts after a successful check");
        }

        return _download?.Invoke() ?? AssetDownloadOperation.Nothing();
    }

    internal static AssetCheckOperation Nothing()
    {
        var check = new AssetCheckOperation();
        check.End(null);
        return check;
    }

    internal void Succeed(long downloadSize, Func<AssetDownloadOperation>? download)
    {
        Interlocked.Exchange(ref _downloadSize, downloadSize);
        _download = download;
        End(null);
    }
}
