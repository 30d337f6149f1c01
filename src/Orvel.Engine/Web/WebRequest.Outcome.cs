using System.Text;

namespace Orvel.Engine.Web;

public sealed partial class WebRequest
{
    private volatile bool _done;
    private long _received;
    private long _expected = -1;
    private long _responseCode;
    private bool _connectionError;
    private string? _error;
    private byte[]? _data;

    /// <summary>True once the transfer has ended, well or not.</summary>
    public bool IsDone => _done;

    public float Progress => DownloadProgress;

    /// <summary>Body bytes received over the body's announced length, 0 to 1; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done)
            {
                return 1f;
            }

            var expected = Volatile.Read(ref _expected);
            return expected > 0 ? (float)Math.Min(1.0, (double)Interlocked.Read(ref _received) / expected) : 0f;
        }
    }

    /// <summary>True when the transfer failed before a whole response arrived: no connection, dropped, timed out.</summary>
    public bool IsConnectionError => _done && _connectionError;

    /// <summary>The response status, or 0 when no response arrived.</summary>
    public long ResponseCode => _done ? _responseCode : Interlocked.Read(ref _responseCode);

    /// <summary>
    /// What went wrong, or null: a connection-level text ("Cannot connect to destination host", "Request timeout"…)
    /// or, for a status of 400 and above, the status line ("HTTP/1.1 404 Not Found").
    /// </summary>
    public string? Error => _done ? _error : null;

    /// <summary>The response body (empty when there was none), or null before the end or after a connection error.</summary>
    public byte[]? Data => _done ? _data : null;

    /// <summary>The response body decoded as UTF-8, or null when there is no body to read.</summary>
    public string? Text => Data is { } data ? Encoding.UTF8.GetString(data) : null;
}
