/*
 * Exercises WebRequest over real sockets against a LoopbackServer whose handler is written in the
 * test. Run sends a request and blocks until it is done, after which the status, error text and
 * body can be checked. Tests that must act in the middle of a transfer call Send themselves and
 * hold the handler on an event. An exchange that completes, even with an error status, leaves
 * IsConnectionError false; a refused, dropped, malformed or timed-out one sets it.
 */
using System.Text;
using Orvel.Engine.Web;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Web;

public sealed class WebRequestTests
{
    /// <summary>
    /// Returns the request it was given, so a caller can create, run and own it in one using
    /// declaration. A transfer that never completes fails the test with a TimeoutException after
    /// the default 15 seconds.
    /// </summary>
    private static WebRequest Run(WebRequest request)
    {
        request.Send();
        Waits.Until(() => request.IsDone, what: "the transfer");
        return request;
    }

    [Fact]
    public void Get_reads_status_body_and_text_and_reports_full_progress()
    {
        using var server = new LoopbackServer(c => LoopbackServer.WriteAsync(c.Response, 200, Encoding.UTF8.GetBytes("héllo"), "text/plain"));
        using var request = Run(WebRequest.Get(server.Address + "a?x=1"));

        Assert.False(request.IsConnectionError);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("héllo", request.Text);
        // In UTF-8 the é takes two bytes, so these five characters travel as six bytes; Data must
        // hold those bytes while Text holds the decoded string.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), request.Data);
        Assert.Equal(1f, request.DownloadProgress);
        // Single also proves that the transfer made one request and no more.
        Assert.Equal("/a?x=1", Assert.Single(server.Requests).PathAndQuery);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_is_a_completed_transfer_with_the_status_line_as_error(int status, string error)
    {
        using var server = new LoopbackServer(c => LoopbackServer.WriteAsync(c.Response, status, Encoding.UTF8.GetBytes("nope")));
        using var request = Run(WebRequest.Get(server.Address));

        Assert.False(request.IsConnectionError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("nope", request.Text);
    }

    [Fact]
    public void Put_form_posts_method_change_and_headers_reach_the_server_as_sent()
    {
        using var server = new LoopbackServer(c => LoopbackServer.WriteAsync(c.Response, 200, []));
        var form = new WebForm();
        form.AddField("name", "x y&z");
        // Both the name and the value need escaping: 中 becomes its three UTF-8 bytes, %E4%B8%AD,
        // and the value "=" becomes %3D, so it cannot be taken for the separator. In the field
        // above, the space becomes "+" and "&" becomes %26.
        form.AddField("中", "=");
        using var put = Run(WebRequest.Put(server.Address + "put", new byte[] { 0, 1, 255 }));
        using var fields = Run(WebRequest.PostForm(server.Address + "form", form));
        using var raw = WebRequest.PostForm(server.Address + "raw", "a=1&b=2");
        using var renamed = WebRequest.Put(server.Address + "renamed", "{\"k\":1}");
        // Set in lower case on a PUT request; the server must see POST, with the body unchanged.
        renamed.Method = "post";
        renamed.SetRequestHeader("Content-Type", "application/json");
        renamed.SetRequestHeader("X-Trace", "t1");
        Run(raw);
        Run(renamed);

        // Keyed by path, so each request above needs its own; a path that arrived twice would make
        // ToDictionary throw.
        var seen = server.Requests.ToDictionary(r => r.PathAndQuery);
        Assert.Equal("PUT", seen["/put"].Method);
        Assert.Equal(new byte[] { 0, 1, 255 }, seen["/put"].Body);
        Assert.Equal("name=x+y%26z&%E4%B8%AD=%3D", seen["/form"].BodyText);
        Assert.Equal(WebRequest.FORM_CONTENT_TYPE, seen["/form"].Headers["Content-Type"]);
        Assert.Equal("a=1&b=2", seen["/raw"].BodyText);
        Assert.Equal(("POST", "{\"k\":1}", "application/json", "t1"), (seen["/renamed"].Method, seen["/renamed"].BodyText, seen["/renamed"].Headers["Content-Type"], seen["/renamed"].Headers["X-Trace"]));
    }

    [Fact]
    public void A_header_value_with_a_line_break_is_refused()
    {
        // Never sent, so nothing has to listen on this port: the refusal comes from
        // SetRequestHeader itself.
        using var request = WebRequest.Get("http://127.0.0.1:1/");

        // A line break ends a header on the wire, so this value would otherwise add a second
        // header, X-Injected.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "a\r\nX-Injected: 1"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "a"));
    }

    [Fact]
    public void A_slow_server_ends_the_transfer_with_a_timeout_at_the_connection_level()
    {
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackServer(async c =>
        {
            // Held for up to 10 seconds, well beyond the request's limit of 1 second, so the
            // client gives up first.
            await Task.Run(() => release.Wait(TimeSpan.FromSeconds(10)));
            await LoopbackServer.WriteAsync(c.Response, 200, []);
        });
        using var request = WebRequest.Get(server.Address);
        request.TimeoutSeconds = 1;
        Run(request);
        release.Set();

        Assert.True(request.IsConnectionError);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.Data);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("dropped")]
    [InlineData("malformed")]
    public void Connection_failures_complete_with_an_error_text_and_never_throw(string kind)
    {
        using var server = new LoopbackServer(async c =>
        {
            // Announces 1000 bytes, flushes 100 and cuts the connection, so the client has a valid
            // response head and a body that stops short. Of the three cases, "dropped" is the one
            // that reaches this handler.
            c.Response.ContentLength64 = 1000;
            await c.Response.OutputStream.WriteAsync(new byte[100]);
            await c.Response.OutputStream.FlushAsync();
            c.Response.Abort();
        });
        // FreePort closes its probe before returning, so the "refused" address has no listener
        // behind it.
        var url = kind switch
        {
            "refused" => $"http://127.0.0.1:{LoopbackServer.FreePort()}/",
            "dropped" => server.Address,
            _ => "not an address",
        };
        using var request = Run(WebRequest.Get(url));

        Assert.True(request.IsConnectionError);
        Assert.Equal(
            kind switch { "refused" => "Cannot connect to destination host", "dropped" => "Connection lost while receiving data", _ => "Malformed URL" },
            request.Error);
        // The 100 bytes that did arrive in the "dropped" case are not handed out as text.
        Assert.Null(request.Text);
    }

    [Fact]
    public void Dispose_aborts_a_running_transfer()
    {
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackServer(async c =>
        {
            await Task.Run(() => release.Wait(TimeSpan.FromSeconds(10)));
            await LoopbackServer.WriteAsync(c.Response, 200, []);
        });
        var request = WebRequest.Get(server.Address).Send();
        // Without this wait, Dispose could come before the request reached the server, and the
        // test would not cover a transfer under way.
        Waits.Until(() => !server.Requests.IsEmpty, what: "the request to arrive");
        request.Dispose();
        Waits.Until(() => request.IsDone, what: "the abort");
        // Set after the abort has been seen, so that a normal response cannot complete the
        // transfer first.
        release.Set();

        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Progress_follows_the_body_while_it_arrives()
    {
        using var half = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackServer(async c =>
        {
            // With 200,000 bytes announced and 100,000 sent before the pause, progress should come
            // to rest at 0.5.
            c.Response.ContentLength64 = 200_000;
            await c.Response.OutputStream.WriteAsync(new byte[100_000]);
            await c.Response.OutputStream.FlushAsync();
            half.Set();
            await Task.Run(() => release.Wait(TimeSpan.FromSeconds(10)));
            await c.Response.OutputStream.WriteAsync(new byte[100_000]);
            c.Response.Close();
        });
        using var request = WebRequest.Get(server.Address).Send();
        half.Wait(TimeSpan.FromSeconds(10));
        // The event says that the server has flushed the first half, not that the client has read
        // it, hence this second wait.
        Waits.Until(() => request.DownloadProgress >= 0.5f, what: "half the body");
        // The handler is still waiting for release, so the transfer cannot have finished yet.
        Assert.False(request.IsDone);
        Assert.InRange(request.DownloadProgress, 0.5f, 0.99f);
        release.Set();
        Waits.Until(() => request.IsDone);

        Assert.Equal(200_000, request.Data!.Length);
    }
}
