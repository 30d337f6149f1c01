/*
 * Pins down the life of an HttpRequest: sending, retries, timeout, cancellation, body encoding and
 * the state left when it ends. Send only starts the work; attempts, waits and callbacks advance as
 * the harness runs frames, so tests call Send, step until a condition holds, then assert. Retry
 * waits count frame time while the server answers in real time, and the tests set the two apart by
 * choosing the frame length. What went over the wire is read from the server's request queue.
 */
using Orvel.Client.Http;

namespace Orvel.Client.Tests.Http;

public sealed class HttpRequestTests : IDisposable
{
    private readonly HttpHarness _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Three_failing_attempts_log_three_errors_wait_twice_and_call_back_once()
    {
        using var server = new TestHttpServer((c, _) => TestHttpServer.Answer(c, 500, "down"));
        var calls = 0;
        var request = new HttpGet(server.Address + "state", _ => calls++) { retryInterval = 1f };
        request.Send();

        for (var attempt = 1; attempt <= 3; attempt++)
        {
            // The default frame length is 0 s, so answers can arrive here while the retry clock
            // does not move.
            _host.StepUntil(() => _host.Errors.Count == attempt, what: $"failure {attempt}");
            if (attempt < 3)
            {
                // Time stands still: the next attempt waits for the interval.
                _host.StepFor(TimeSpan.FromMilliseconds(150));
                // 150 ms of real time brought no further request, so the wait does not follow the
                // wall clock.
                Assert.Equal(attempt, server.Requests.Count);
                Assert.Equal(0, calls);
                // One frame of 1 s uses up the whole retryInterval and lets the next attempt
                // start.
                _host.Engine.RunFrame(1f);
            }
        }

        // No third wait: the callback comes while time still stands still.
        _host.StepUntil(() => request.Done, what: "the callback");
        Assert.Equal(1, calls);
        Assert.Equal(3, server.Requests.Count);
        Assert.False(request.Success);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
        Assert.All(_host.Errors, e => Assert.Equal($"http request fail! url: [ {server.Address}state ], err: [ HTTP/1.1 500 Internal Server Error ], code: [ 500 ]", e));
    }

    [Fact]
    public void A_404_then_a_200_logs_one_error_then_succeeds_and_a_second_send_starts_afresh()
    {
        // The handler's n counts requests from 0, so only the first gets a 404; the retry and the
        // second Send both get a 200.
        using var server = new TestHttpServer((c, n) => n == 0 ? TestHttpServer.Answer(c, 404, "") : TestHttpServer.Answer(c, 200, "entrance"));
        HttpRequest? seen = null;
        var request = new HttpGet(server.Address, r => seen = r) { retryInterval = 0.01f };
        request.Send();
        // Each 0.05 s frame is longer than the 0.01 s retry interval, so the wait is over within a
        // frame.
        _host.StepUntil(() => request.Done, 0.05f);

        Assert.Same(request, seen);
        Assert.Single(_host.Errors);
        Assert.True(request.Success);
        Assert.Equal("entrance", request.Text);
        Assert.Equal("entrance"u8.ToArray(), request.Data);
        // The error of the failed first attempt must not linger after a success.
        Assert.Null(request.Error);
        Assert.Equal(1f, request.DownloadProgress);

        request.Send();
        // Checked before any frame runs: Send itself clears Done, otherwise the next StepUntil
        // would return at once.
        Assert.False(request.Done);
        _host.StepUntil(() => request.Done);
        // 404, 200 and the second send's 200 make three requests; the error log still holds only
        // the first failure.
        Assert.Equal(3, server.Requests.Count);
        Assert.Single(_host.Errors);
    }

    /// <summary>
    /// A null contentType stands for leaving the argument out, which tests the constructor's
    /// default.
    /// </summary>
    [Theory]
    [InlineData(null, "application/json")]
    [InlineData("text/plain; charset=utf-8", "text/plain; charset=utf-8")]
    public void HttpPost_sends_a_string_unchanged_as_the_raw_body_with_its_content_type(string? contentType, string sent)
    {
        using var server = new TestHttpServer((c, _) => TestHttpServer.Answer(c, 200, "{}"));
        // The & and = would be escaped by form encoding, so an identical body at the server proves
        // that the string went out raw.
        const string body = "{\"channelID\":1,\"clientVersion\":\"1.0 & more=\"}";
        var request = contentType is null
            ? new HttpPost(server.Address + "entrance", null, body)
            : new HttpPost(server.Address + "entrance", null, body, 10, contentType);
        request.Send();
        _host.StepUntil(() => request.Done);

        Assert.True(request.Success);
        Assert.Equal(("POST", "/entrance", sent, body), Assert.Single(server.Requests));
    }

    /// <summary>
    /// Null and numbers fit neither method, and such a request has to end without reaching the
    /// network.
    /// </summary>
    [Theory]
    [InlineData(RequestMethod.POST, null)]
    [InlineData(RequestMethod.PUT, null)]
    [InlineData(RequestMethod.PUT, 42)]
    [InlineData(RequestMethod.POST, 4.5)]
    public void A_body_that_does_not_fit_the_method_ends_at_once_without_a_request(RequestMethod method, object? body)
    {
        using var server = new TestHttpServer((c, _) => TestHttpServer.Answer(c, 200, ""));
        var calls = 0;
        var request = method == RequestMethod.POST && body is null
            ? new HttpPost(server.Address, _ => calls++)
            : new HttpRequest(server.Address, method, _ => calls++, body);
        request.Send();

        // No frame has run yet, so the callback came from within Send.
        Assert.Equal(1, calls);
        Assert.True(request.Done);
        Assert.False(request.Success);
        Assert.Equal(HttpRequest.NO_REQUEST_ERROR, request.Error);
        Assert.Equal(0f, request.DownloadProgress);
        // Frames of 5 s leave ample time for a retry wait to run out, showing that this failure is
        // not retried.
        _host.StepFor(TimeSpan.FromMilliseconds(50), 5f);
        Assert.Empty(server.Requests);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Bodies_go_out_by_method_put_bytes_form_fields_and_a_get_ignores_its_string()
    {
        using var server = new TestHttpServer((c, _) => TestHttpServer.Answer(c, 200, ""));
        HttpRequest[] requests =
        [
            new HttpRequest(server.Address + "put", RequestMethod.PUT, null, "é"u8.ToArray()),
            new HttpRequest(server.Address + "form", RequestMethod.POST, null, new Dictionary<string, string> { ["a"] = "x y", ["b"] = "&" }),
            new HttpRequest(server.Address + "raw", RequestMethod.POST, null, "a=1&b=2"),
            new HttpGet(server.Address + "get", null, "ignored"),
        ];
        foreach (var request in requests)
        {
            request.Send();
        }

        _host.StepUntil(() => requests.All(r => r.Done));
        // Keyed by path because the requests run side by side and may arrive in any order; a
        // request sent twice would make ToDictionary throw.
        var seen = server.Requests.ToDictionary(r => r.Path);
        Assert.Equal(("PUT", "é"), (seen["/put"].Method, seen["/put"].Body));
        // Form encoding turns the space in "x y" into + and the value & into %26, so the remaining
        // & only separates the two fields.
        Assert.Equal(("POST", "application/x-www-form-urlencoded", "a=x+y&b=%26"), (seen["/form"].Method, seen["/form"].ContentType, seen["/form"].Body));
        Assert.Equal("a=1&b=2", seen["/raw"].Body);
        Assert.Equal(("GET", ""), (seen["/get"].Method, seen["/get"].Body));
        Assert.Equal(typeof(Dictionary<string, string>), requests[1].typeOfParam);
    }

    [Fact]
    public void An_attempt_that_outlasts_its_timeout_fails_with_the_timeout_text()
    {
        using var release = new SemaphoreSlim(0);
        using var server = new TestHttpServer(async (c, _) =>
        {
            // Holds the answer well past the 1 s timeout, yet gives up after 10 s so that the
            // handler ends even if the test fails before the release.
            await release.WaitAsync(TimeSpan.FromSeconds(10));
            await TestHttpServer.Answer(c, 200, "late");
        });
        var request = new HttpGet(server.Address, null, null, timeout: 1) { tryCount = 1 };
        request.Send();
        // These frames carry 0 s, so the timeout has to run on real time, unlike the retry wait.
        _host.StepUntil(() => request.Done);
        release.Release();

        Assert.False(request.Success);
        Assert.Equal("Request timeout", request.Error);
        // Code 0 because no status line arrived before the timeout.
        Assert.EndsWith("err: [ Request timeout ], code: [ 0 ]", Assert.Single(_host.Errors));
    }

    [Fact]
    public void Cancelling_the_tasks_leaves_a_request_without_callback_and_not_done()
    {
        using var release = new SemaphoreSlim(0);
        using var server = new TestHttpServer(async (c, _) =>
        {
            await release.WaitAsync(TimeSpan.FromSeconds(10));
            await TestHttpServer.Answer(c, 200, "late");
        });
        var calls = 0;
        var request = new HttpGet(server.Address, _ => calls++);
        request.Send();
        // Waits until the server has recorded the request, so that the cancellation hits an
        // attempt in flight and not one still to be sent.
        _host.StepUntil(() => !server.Requests.IsEmpty);

        _host.Engine.Tasks.StopAll(HttpTasks.Owner);
        release.Release();
        // The released answer gets 300 ms to arrive, and 1 s frames would let a retry start;
        // neither may lead to a callback.
        _host.StepFor(TimeSpan.FromMilliseconds(300), 1f);

        Assert.Equal(0, calls);
        Assert.False(request.Done);
        request.Dispose();
        Assert.Equal(HttpRequest.NO_REQUEST_ERROR, request.Error);
    }

    [Fact]
    public void The_time_stamp_counts_whole_seconds_since_1970()
    {
        Assert.Equal("?V=1609459200", HttpRequest.TimeStampAt(new DateTimeOffset(2021, 1, 1, 0, 0, 0, TimeSpan.Zero)));
        // 600 ms past the second yields the next number, 1609459200.6 to 1609459201, so the
        // fraction is not simply cut off.
        Assert.Equal("?V=1609459201", HttpRequest.TimeStampAt(new DateTimeOffset(2021, 1, 1, 0, 0, 0, 600, TimeSpan.Zero)));
        Assert.StartsWith("?V=", HttpRequest.TimeStamp);
    }
}
