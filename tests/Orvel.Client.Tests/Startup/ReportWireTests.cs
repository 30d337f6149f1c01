/*
 * Sends startup reports through the real HTTP path to a local capture server and compares the raw
 * request line with the escaped address.
 */
using Orvel.Client.Startup;
using Orvel.Client.Tests.Http;
using Orvel.Client.Tests.RemoteConsole;

namespace Orvel.Client.Tests.Startup;

/// <summary>What a report puts on the wire, read by a plain HTTP server that keeps each request line as it came.</summary>
public sealed class ReportWireTests : IDisposable
{
    private readonly HttpHarness _host = new();
    private readonly RawHttpCapture _server = new("ok");

    /// <summary>
    /// Field initialisers run before the constructor body, so the server already has its port here.
    /// </summary>
    public ReportWireTests() => Report.ReportURL = $"http://127.0.0.1:{_server.Port}/report";

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData("é x&y=z", "error=%c3%a9+x%26y%3dz")]
    [InlineData("a/../b%2e", "error=a%2f..%2fb%252e")]
    [InlineData("tab\there", "error=tab%09here")]
    public void The_request_line_carries_the_address_exactly_as_built(string error, string sent)
    {
        // The call returns before the request has arrived, so the host must be stepped until the
        // server has it.
        Report.InitLua(false, error);
        _host.StepUntil(() => !_server.Requests.IsEmpty, what: "the report request");

        Assert.True(_server.Requests.TryDequeue(out var request));
        var line = request.Head.Split("\r\n")[0];
        // A percent sign in the value is escaped again, "%2e" to "%252e", and must not be decoded
        // or normalised on the way. The time value varies, so the comparison stops before it.
        Assert.StartsWith($"GET /report?success=False&{sent}&event=init_lua&time=", line, StringComparison.Ordinal);
        Assert.EndsWith(" HTTP/1.1", line, StringComparison.Ordinal);
    }
}
