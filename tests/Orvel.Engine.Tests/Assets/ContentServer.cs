/*
 * Serves files from a folder over loopback HTTP, with resumable downloads and faults chosen per
 * request. LoopbackServer hands each request to AnswerAsync, which counts it, asks Faults what to
 * do, settles refusals and hangs first, then works out the range and headers, and only then
 * applies the faults that spoil a body. A shared cancellation source ends answers that are being
 * held or trickled when the server is disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using Orvel.Engine.Tests.Web;

namespace Orvel.Engine.Tests.Assets;

/// <summary>
/// A static file server over a built content folder with byte ranges and entity tags, able to misbehave on
/// chosen requests (drop, corrupt, 404, hang) so downloads can be tested against real HTTP.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly string _folder;
    /// <summary>
    /// Holds the number of earlier requests for each path, not the total: the first request stores
    /// 0, the second 1.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly LoopbackServer _server;

    public ContentServer(string folder)
    {
        _folder = folder;
        // AnswerAsync reads the folder, so the field is set before the handler is handed over.
        _server = new LoopbackServer(AnswerAsync);
    }

    public string Address => _server.Address;

    /// <summary>Chooses a fault from the path ("bundles/….bundle") and how often it was asked for before (0 first).</summary>
    public Func<string, int, ContentFault> Faults { get; set; } = (_, _) => ContentFault.None;

    public IEnumerable<RecordedRequest> Requests => _server.Requests;

    /// <summary>
    /// Compares the path together with any query string, so a request with a query matches only if
    /// the given path includes it.
    /// </summary>
    public IEnumerable<RecordedRequest> RequestsFor(string path) => _server.Requests.Where(r => r.PathAndQuery.TrimStart('/') == path);

    public void Dispose()
    {
        // Cancelling comes first so that hanging and trickling answers are released before the
        // server goes.
        _stop.Cancel();
        _server.Dispose();
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath.TrimStart('/');
        var hit = _hits.AddOrUpdate(path, 0, (_, n) => n + 1);
        var fault = Faults(path, hit);
        var file = Path.Join(_folder, path);
        var response = context.Response;
        // Tested before the hang, so a missing file gives 404 whatever other fault was chosen.
        if (fault == ContentFault.NotFound || path.Contains("..", StringComparison.Ordinal) || !File.Exists(file))
        {
            await LoopbackServer.WriteAsync(response, 404, []);
            return;
        }

        if (fault == ContentFault.Hang)
        {
            // Holds the answer until the server stops, as a server that never answers would.
            var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // If the token is already cancelled, Register runs the callback at once, so a request
            // arriving during shutdown does not wait for ever.
            using (_stop.Token.Register(() => stopped.TrySetResult()))
            {
                await stopped.Task;
            }

            response.Abort();
            return;
        }

        var bytes = await File.ReadAllBytesAsync(file);
        // Built from the length and last write time, so a rewritten file normally gets a new tag
        // and an old partial download is recognised as stale.
        var tag = $"\"{bytes.Length:x}-{File.GetLastWriteTimeUtc(file).Ticks:x}\"";
        long from = 0;
        var range = context.Request.Headers["Range"];
        var ifRange = context.Request.Headers["If-Range"];
        // A tag that no longer matches skips the range and sends the whole file with 200, so a
        // client cannot join old bytes to new ones.
        if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && (ifRange is null || ifRange == tag))
        {
            // Expects the open-ended form: "bytes=100-" gives 100.
            from = long.Parse(range["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
            if (from >= bytes.Length)
            {
                await LoopbackServer.WriteAsync(response, 416, []);
                return;
            }

            response.StatusCode = 206;
            // The last position is inclusive: resuming a 250-byte file at 100 gives "bytes
            // 100-249/250".
            response.Headers["Content-Range"] = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
        }
        else
        {
            response.StatusCode = 200;
        }

        response.Headers["ETag"] = tag;
        var body = bytes.AsMemory((int)from);
        // Announced in full before any fault is applied, so a client can tell that a dropped body
        // is short.
        response.ContentLength64 = body.Length;
        if (fault == ContentFault.CorruptByte)
        {
            var copy = body.ToArray();
            // XOR with a non-zero value always changes the byte, while length and headers stay
            // right; only a check of the content can notice.
            copy[copy.Length / 2] ^= 0x5a;
            body = copy;
        }

        if (fault == ContentFault.DropHalfway)
        {
            await response.OutputStream.WriteAsync(body[..(body.Length / 2)]);
            // Flushed so that the first half is sent before the connection is aborted.
            await response.OutputStream.FlushAsync();
            response.Abort();
            return;
        }

        if (fault == ContentFault.Trickle)
        {
            await TrickleAsync(response, body);
            return;
        }

        await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    private async Task TrickleAsync(HttpListenerResponse response, ReadOnlyMemory<byte> body)
    {
        try
        {
            // The server's own pace: one byte a tick, as a stalling server sends.
            using var pace = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
            // With a tick of 100 ms, a 1,000-byte body takes about 100 seconds.
            for (var i = 0; i < body.Length; i++)
            {
                await response.OutputStream.WriteAsync(body.Slice(i, 1), _stop.Token);
                await response.OutputStream.FlushAsync(_stop.Token);
                await pace.WaitForNextTickAsync(_stop.Token);
            }

            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client gave up on the trickle, as it should.
            response.Abort();
        }
    }
}
