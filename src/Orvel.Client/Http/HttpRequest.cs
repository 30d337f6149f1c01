using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Engine.Web;

namespace Orvel.Client.Http;

/// <summary>
/// A one-shot HTTP call: its address, method, body and time-out. <see cref="Send"/> runs it as a host task that
/// makes up to <see cref="tryCount"/> attempts <see cref="retryInterval"/> seconds apart, then calls
/// <see cref="callback"/> once with the outcome.
/// </summary>
/// <remarks>Main thread only. Scripts reach every public member.</remarks>
public partial class HttpRequest : IDisposable
{
    public const string NO_REQUEST_ERROR = "Failed to create Request";

    public HttpRequest(string uri, RequestMethod method, Action<HttpRequest>? callback, object? param = null, int timeout = 10)
    {
        ArgumentNullException.ThrowIfNull(uri);
        this.uri = uri;
        this.method = method;
        this.callback = callback;
        this.param = param;
        typeOfParam = param?.GetType();
        this.timeout = timeout;
    }

    /// <summary>The transfer of the current attempt; replaced at every attempt.</summary>
    public WebRequest? request { get; protected set; }

    /// <summary>The full address, query included.</summary>
    public string uri { get; }

    public RequestMethod method { get; }

    /// <summary>The body: a string, a byte array (PUT) or a form of fields (POST).</summary>
    public object? param { get; }

    /// <summary>The body's runtime type, taken at construction.</summary>
    public Type? typeOfParam { get; }

    /// <summary>Attempts per <see cref="Send"/>.</summary>
    public int tryCount { get; set; } = 3;

    /// <summary>Seconds of real time waited after a failed attempt before the next one.</summary>
    public float retryInterval { get; set; } = 3f;

    /// <summary>Seconds each attempt may take.</summary>
    public int timeout { get; set; }

    public Action<HttpRequest>? callback { get; set; }

    /// <summary>Set when the task has ended, after the callback ran.</summary>
    public bool isDone { get; protected set; }

    public bool Done => isDone;

    /// <summary>True once an attempt succeeded.</summary>
    public bool Success { get; protected set; }

    /// <summary>The response body as text, set on success.</summary>
    public string? Text { get; protected set; }

    /// <summary>The response body, set on success.</summary>
    public byte[]? Data { get; protected set; }

    /// <summary>The current transfer's error text (null when it has none); <see cref="NO_REQUEST_ERROR"/> without a transfer.</summary>
    public string? Error => request is null ? NO_REQUEST_ERROR : request.Error;

    /// <summary>The current transfer's download progress, 0 to 1; 0 without a transfer.</summary>
    public float DownloadProgress => request?.DownloadProgress ?? 0f;

    /// <summary>"?V=" and the whole seconds since 1970-01-01 UTC, to append to an address so caches are bypassed.</summary>
    public static string TimeStamp => TimeStampAt(DateTimeOffset.UtcNow);

    /// <summary>Starts the send task on the host. A request may be sent again once it has ended.</summary>
    public void Send() => HttpTasks.Start(SendTask());

    /// <summary>Releases the current transfer, if any.</summary>
    public void Dispose()
    {
        ReleaseRequest();
        GC.SuppressFinalize(this);
    }

    internal static string TimeStampAt(DateTimeOffset time) =>
        "?V=" + Math.Round((time - DateTimeOffset.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero).ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    protected void ReleaseRequest()
    {
        request?.Dispose();
        request = null;
    }

    private protected static void LogError(string text) => ClientContext.CurrentLog.Error(text);
}
