namespace RemoteCtrl;

/// <summary>What bounds the console's file transfers.</summary>
/// <param name="DownloadLimit">The largest file a download stores; a larger one is refused and ends its command.</param>
/// <param name="IdleTimeout">How long a transfer waits for the server's next bytes before it gives up.</param>
internal sealed record TransferLimits(long DownloadLimit, TimeSpan IdleTimeout)
{
    public static readonly TransferLimits Default = new(FileTransfer.MAX_DOWNLOAD_BYTES, FileTransfer.IDLE_TIMEOUT);
}
