/*
 * Hosts an HttpListener in the test process. The constructor starts the listener and an accept
 * loop on the thread pool; the loop hands each request to a task of its own, which reads the body,
 * queues a record of the request and then runs the handler. Because recording comes first, a
 * request is already in the queue when its client sees the response. Dispose closes the listener,
 * which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Web;

/// <summary>A real HTTP server on 127.0.0.1 and a free port, answering with a test's handler and recording requests.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly Task _loop;

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        (_listener, var port) = LoopbackListener.Start();
        Address = $"http://127.0.0.1:{port}/";
        // Started last, because the loop reads the listener and handler fields at once.
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>The server's address, ending with '/'.</summary>
    public string Address { get; }

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public static int FreePort() => LoopbackListener.FreePort();

    public static async Task WriteAsync(HttpListenerResponse response, int status, byte[] body, string contentType = "application/octet-stream")
    {
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    public void Dispose()
    {
        _listener.Close(); // alone, not after Stop (see LoopbackListener)
        // Waits for the accept loop; handlers still running are not waited for.
        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending accept throw, and that is how the loop
                // normally ends.
                return;
            }

            // Not awaited, so a handler that blocks does not hold up the next request.
            _ = Task.Run(async () =>
            {
                using var body = new MemoryStream();
                // This drains the input stream, so a handler finds nothing left to read there.
                await context.Request.InputStream.CopyToAsync(body);
                Requests.Enqueue(new RecordedRequest(
                    context.Request.HttpMethod,
                    context.Request.Url!.PathAndQuery,
                    context.Request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => context.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase),
                    body.ToArray()));
                try
                {
                    await _handler(context);
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                    // The client went away or the handler dropped the connection on purpose.
                }
            });
        }
    }
}
