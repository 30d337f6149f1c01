/*
 * Carries out the transfer that Send starts on the thread pool. RunAsync parses the address,
 * builds the message, sends it through the shared client and reads the body in chunks, updating
 * the counters behind DownloadProgress as it goes. Handled failures are turned by Fail into an
 * error text. The outcome fields are written before _done, and the public properties hold back
 * error and body until _done is set.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Orvel.Engine.Web;

public sealed partial class WebRequest
{
    private const int READ_CHUNK = 64 * 1024;

    private async Task RunAsync()
    {
        // Both sources exist even without a time-out, so the catch filters below can ask which one
        // cancelled the linked token.
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
        var token = linked.Token;
        try
        {
            var address = WebAddress.Parse(Url);
            if (address is null)
            {
                Fail("Malformed URL");
                return;
            }

            using var message = BuildMessage(address);
            using var response = await SharedHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            // Status and length are published before the body is read, so the main thread can
            // follow progress meanwhile. An unannounced length is stored as -1, which keeps
            // DownloadProgress at 0 until the end.
            Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
            Volatile.Write(ref _expected, response.Content.Headers.ContentLength ?? -1);
            _data = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
            // A status of 400 or above sets the error text but keeps the body and does not count
            // as a connection error.
            _error = (int)response.StatusCode >= 400 ? StatusLine(response) : null;
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            // Tested before the time-out, so a request that was both aborted and timed out reports
            // the abort.
            Fail("Request aborted");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Fail("Request timeout");
        }
        catch (HttpRequestException e)
        {
            Fail(Describe(e));
        }
        catch (IOException)
        {
            Fail("Connection lost while receiving data");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or FormatException)
        {
            Fail(e.Message);
        }
        finally
        {
            // This must stay the last write: the field is volatile, so a thread that sees true
            // also sees the outcome stored before it.
            _done = true;
        }
    }

    private HttpRequestMessage BuildMessage(Uri address)
    {
        var message = new HttpRequestMessage(new HttpMethod(_method), address);
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_bodyType!);
        }

        foreach (var (name, value) in _headers)
        {
            // HttpClient keeps content headers on the body, not the message, so without a body
            // they are dropped.
            if (message.Content is not null && IsContentHeader(name))
            {
                // Removing first lets a caller's Content-Type replace the one set from _bodyType
                // instead of being added to it.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else if (!IsContentHeader(name))
            {
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var expected = content.Headers.ContentLength;
        // The announced length only sizes the buffer in advance; when missing or too large for an
        // int, the buffer grows as data arrives.
        using var body = new MemoryStream(expected is > 0 and < int.MaxValue ? (int)expected.Value : 0);
        var chunk = new byte[READ_CHUNK];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            body.Write(chunk, 0, read);
            Interlocked.Add(ref _received, read);
        }

        // With 1000 bytes announced and 600 received, this throws and RunAsync reports a lost
        // connection. Without an announced length, the end of the stream counts as the end of the
        // body.
        if (expected is { } length && body.Length < length)
        {
            throw new IOException("the body ended early");
        }

        return body.ToArray();
    }

    /// <summary>
    /// Leaves _responseCode alone, so a status received before the body broke off stays readable.
    /// </summary>
    private void Fail(string error)
    {
        _connectionError = true;
        _error = error;
        _data = null;
    }

    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}";

    private static string Describe(HttpRequestException e)
    {
        // The socket error may sit one or two levels down. If there is none, or its code is not
        // listed, the switch falls through to HttpRequestError and finally to the exception's own
        // message.
        var socket = e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
        return socket?.SocketErrorCode switch
        {
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
            SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.TimedOut => "Cannot connect to destination host",
            SocketError.ConnectionReset or SocketError.ConnectionAborted => "Connection lost while receiving data",
            _ when e.HttpRequestError == HttpRequestError.ResponseEnded => "Connection lost while receiving data",
            _ when e.HttpRequestError == HttpRequestError.ConnectionError => "Cannot connect to destination host",
            _ when e.HttpRequestError == HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            _ => e.Message,
        };
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "Expires", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Last-Modified", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "Allow", StringComparison.OrdinalIgnoreCase);
}
