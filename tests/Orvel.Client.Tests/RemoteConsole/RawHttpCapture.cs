/*
 * Speaks just enough HTTP over raw sockets to show a test the exact bytes a client sent. The
 * constructor starts listening and leaves AcceptAsync running, which hands each connection to its
 * own ServeAsync task. That task collects bytes until a head and its body are complete, queues
 * them in Requests, and only then asks the answer function for the bytes to send back. Dispose
 * cancels the token shared by the accepts, reads, writes and answers.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvel.Client.Tests.RemoteConsole;

/// <summary>An HTTP server on 127.0.0.1 that keeps every request byte for byte (head and body) and answers each with
/// a gzip-compressed text, or with whatever bytes a test's answer function makes from the request head, on kept-alive
/// connections.</summary>
internal sealed class RawHttpCapture : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, CancellationToken, Task<byte[]>> _answer;

    /// <summary>
    /// The text is packed into a response once, and the same array answers each request.
    /// </summary>
    public RawHttpCapture(string answer)
        : this(Gzipped(answer))
    {
    }

    private RawHttpCapture(byte[] answer)
        : this((_, _) => Task.FromResult(answer))
    {
    }

    /// <param name="answer">The whole response to a request head; it may wait (on the token, cancelled at disposal).</param>
    public RawHttpCapture(Func<string, CancellationToken, Task<byte[]>> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// Connections are served on separate tasks while the test reads, hence the concurrent queue.
    /// </summary>
    public ConcurrentQueue<(string Head, byte[] Body)> Requests { get; } = new();

    /// <summary>A whole response: the status line, the headers given, the content length and the body.</summary>
    public static byte[] Response(string status, byte[] body, params string[] headers) =>
        [.. Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{string.Concat(headers.Select(h => h + "\r\n"))}Content-Length: {body.Length}\r\n\r\n"), .. body];

    public static byte[] Gzip(byte[] bytes)
    {
        using var packed = new MemoryStream();
        // The inner block closes the gzip stream before ToArray, since its last bytes are written
        // on closing; leaveOpen keeps the memory stream usable afterwards.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(bytes);
        }

        return packed.ToArray();
    }

    private static byte[] Gzipped(string answer) => Response("200 OK", Gzip(Encoding.UTF8.GetBytes(answer)), "Content-Encoding: gzip");

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var tcp = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(() => ServeAsync(tcp));
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    private async Task ServeAsync(TcpClient tcp)
    {
        using (tcp)
        {
            var stream = tcp.GetStream();
            // Holds bytes received but not yet used. A read may end in the middle of a head or run
            // on into the next request, so the leftovers stay here between rounds.
            var pending = new List<byte>();
            var chunk = new byte[4096];
            try
            {
                while (true)
                {
                    int end;
                    while ((end = HeadEnd(pending)) < 0)
                    {
                        var read = await stream.ReadAsync(chunk, _stop.Token);
                        if (read == 0)
                        {
                            return;
                        }

                        pending.AddRange(chunk.AsSpan(0, read));
                    }

                    var head = Encoding.ASCII.GetString([.. pending.Take(end)]);
                    // The 15 skipped characters are the header name with its colon. Without such a
                    // header the length is 0 and the body is empty.
                    var length = head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        .Select(l => int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
                    // The 4 is the blank-line terminator: for "GET / HTTP/1.1" the head ends at 14
                    // and the body starts at 18.
                    while (pending.Count < end + 4 + length)
                    {
                        var read = await stream.ReadAsync(chunk, _stop.Token);
                        if (read == 0)
                        {
                            return;
                        }

                        pending.AddRange(chunk.AsSpan(0, read));
                    }

                    // Queued before the answer is awaited, so a test can count a request whose
                    // answer it is still holding back.
                    Requests.Enqueue((head, [.. pending.Skip(end + 4).Take(length)]));
                    pending.RemoveRange(0, end + 4 + length);
                    await stream.WriteAsync(await _answer(head, _stop.Token), _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
                // The client or the test went away.
            }
        }
    }

    /// <summary>
    /// Gives the index of the first CR LF CR LF, or -1 if there is none yet, as with fewer than
    /// four bytes. It scans from the start each time, so a terminator split over two reads is still
    /// found.
    /// </summary>
    private static int HeadEnd(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }
}
