/*
 * Lets tests script HTTP answers and inspect what was sent. The constructor starts an accept loop,
 * which numbers each request and passes it to a task of its own; that task records the request and
 * then runs the test's handler, which usually finishes through Answer. Dispose closes the
 * listener, and that is what ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Http;

/// <summary>A real HTTP server on 127.0.0.1 and a free port: answers each request with the test's handler and records it.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, int, Task> _handler;
    private readonly Task _loop;
    private int _count;

    /// <param name="handler">Gets the context and the request's number, from 0.</param>
    public TestHttpServer(Func<HttpListenerContext, int, Task> handler)
    {
        _handler = handler;
        (_listener, Port) = LoopbackListener.Start();
        // Started last, since the loop uses the listener and the handler as soon as it runs.
        _loop = Task.Run(LoopAsync);
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Filled from several tasks at once, in the order in which bodies finish reading, which can
    /// differ from the request numbers.
    /// </summary>
    public ConcurrentQueue<(string Method, string Path, string? ContentType, string Body)> Requests { get; } = new();

    public static async Task Answer(HttpListenerContext context, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        // Counts bytes, not characters: "héllo" is 5 characters but 6 bytes in UTF-8.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    public void Dispose()
    {
        _listener.Close(); // alone, not after Stop (see LoopbackListener)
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
                // Closing the listener makes the pending accept throw, so this is the normal way
                // out.
                return;
            }

            var number = Interlocked.Increment(ref _count) - 1;
            // Not awaited, so a handler that holds its answer back does not block later requests.
            _ = Task.Run(async () =>
            {
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                // Recorded before the handler runs, so a test that has seen the answer also finds
                // the request here.
                Requests.Enqueue((context.Request.HttpMethod, context.Request.Url!.PathAndQuery, context.Request.ContentType, await reader.ReadToEndAsync()));
                try
                {
                    await _handler(context, number);
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                    // The client gave up (a time-out test) before the answer was written.
                }
            });
        }
    }
}
