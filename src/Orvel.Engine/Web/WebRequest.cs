using System.Text;
using Orvel.Engine.Tasks;

namespace Orvel.Engine.Web;

/// <summary>
/// One HTTP transfer: built, optionally given headers and a time-out, sent once, then read after it completes.
/// </summary>
/// <remarks>
/// The transfer runs on the thread pool; the main thread polls <see cref="IsDone"/> (a host task can yield the
/// request) and reads the outcome afterwards. <see cref="Dispose"/> aborts a transfer still running.
/// </remarks>
public sealed partial class WebRequest : IAsyncOperation, IDisposable
{
    public const string FORM_CONTENT_TYPE = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly byte[]? _body;
    private readonly string? _bodyType;
    private readonly CancellationTokenSource _abort = new();
    private string _method;
    private int _started;
    private bool _disposed;

    private WebRequest(string url, string method, byte[]? body, string? bodyType)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _method = method;
        _body = body;
        _bodyType = bodyType;
    }

    /// <summary>The address, query included.</summary>
    public string Url { get; }

    /// <summary>The method name sent; may be changed before <see cref="Send"/>.</summary>
    public string Method
    {
        get => _method;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            ThrowIfStarted();
            _method = value.Trim().ToUpperInvariant();
        }
    }

    /// <summary>Whole seconds the transfer may take, from sending to the last body byte; 0 waits forever.</summary>
    public int TimeoutSeconds { get; set; }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    public static WebRequest Put(string url, byte[] body) => new(url, "PUT", body ?? [], "application/octet-stream");

    /// <summary>A PUT of the string's UTF-8 bytes.</summary>
    public static WebRequest Put(string url, string body) => Put(url, Encoding.UTF8.GetBytes(body ?? ""));

    /// <summary>A form POST whose body is the given, already form-encoded text ("a=1&amp;b=2").</summary>
    public static WebRequest PostForm(string url, string body) => new(url, "POST", Encoding.UTF8.GetBytes(body ?? ""), FORM_CONTENT_TYPE);

    /// <summary>A form POST of fields, each name and value form-encoded (UTF-8, spaces as '+').</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new(url, "POST", FormEncoding.Encode(fields), FORM_CONTENT_TYPE);
    }

    /// <summary>Sets a request header, replacing an earlier value of the same name.</summary>
    /// <exception cref="ArgumentException">The name is not a header name, or the value holds a line break.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfStarted();
        if (!IsToken(name))
        {
            throw new ArgumentException($"'{name}' is not a header name", nameof(name));
        }

        value ??= "";
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException("a header value cannot hold a line break", nameof(value));
        }

        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the transfer; the request completes later (<see cref="IsDone"/>).</summary>
    /// <returns>The request itself, for a host task to yield.</returns>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            throw new InvalidOperationException("a web request is sent once");
        }

        // Off the caller's context: the main thread's context only runs between frames.
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Releases the request, aborting its transfer if it is still running.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _abort.Cancel();
    }

    private void ThrowIfStarted()
    {
        if (Volatile.Read(ref _started) != 0)
        {
            throw new InvalidOperationException("the request has been sent already");
        }
    }

    private static bool IsToken(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (c <= ' ' || c >= 0x7f || "()<>@,;:\\\"/[]?={}".Contains(c))
            {
                return false;
            }
        }

        return true;
    }
}
