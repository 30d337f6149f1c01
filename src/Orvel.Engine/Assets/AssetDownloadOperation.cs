namespace Orvel.Engine.Assets;

/// <summary>
/// A download of content files with progress. After a failure, <see cref="Retry"/> fetches what is still
/// missing, resuming partly downloaded files.
/// </summary>
public sealed class AssetDownloadOperation : AssetOperation
{
    private readonly Func<AssetDownloadOperation, Task<string?>>? _run;
    private long _downloaded;
    private long _total;

    internal AssetDownloadOperation(Func<AssetDownloadOperation, Task<string?>>? run, long totalBytes)
    {
        _run = run;
        _total = totalBytes;
    }

    /// <summary>Bytes of this download on disk so far, resumed parts included.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>Bytes this download fetches in all.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    public override float Progress => TotalBytes > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / TotalBytes) : IsDone ? 1f : 0f;

    /// <summary>Fetches again what is still missing after a failure; does nothing otherwise.</summary>
    public void Retry()
    {
        if (Status == AssetStatus.Failed)
        {
            Start();
        }
    }

    internal static AssetDownloadOperation Nothing()
    {
        var download = new AssetDownloadOperation(null, 0);
        download.End(null);
        return download;
    }

    internal void Start()
    {
        Begin();
        if (_run is null)
        {
            End(null);
            return;
        }

        _ = Task.Run(async () =>
        {
            string? error;
            try
            {
                error = await _run(this).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the operation ends: a waiting task must never wait forever.
                error = e.Message;
            }

            End(error);
        });
    }

    internal void AddDownloaded(long bytes) => Interlocked.Add(ref _downloaded, bytes);
}
