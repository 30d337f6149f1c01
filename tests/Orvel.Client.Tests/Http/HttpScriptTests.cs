using System.Text;
using Orvel.Client.Tests.Lua;
using Orvel.Client.Tests.RemoteConsole;

namespace Orvel.Client.Tests.Http;

/// <summary>Requests made by scripts, against a server that keeps each request byte for byte.</summary>
public sealed class HttpScriptTests
{
    [Theory]
    [InlineData("'\\0\\255\\137PNG'", new byte[] { 0, 255, 137, (byte)'P', (byte)'N', (byte)'G' })]
    [InlineData("'h\\195\\169'", new byte[] { (byte)'h', 0xC3, 0xA9 })]
    [InlineData("''", new byte[0])]
    public void A_script_puts_its_string_byte_for_byte(string body, byte[] sent)
    {
        using var host = TestHost.WithLua();
        using var server = new RawHttpCapture((_, _) => Task.FromResult(RawHttpCapture.Response("200 OK", Encoding.ASCII.GetBytes("stored"))));

        TestHost.Run($$"""
            answer = nil
            HttpRequest('http://127.0.0.1:{{server.Port}}/put', RequestMethod.PUT, function(r) answer = { r.Success, r.Text } end, {{body}}):Send()
            """);
        host.FramesUntil(() => TestHost.Run("return answer ~= nil")[0] is true, "the answer");

        // The request holds the script's callback; once Lua lets the request go, the environment can close after the test.
        Assert.Equal([true, "stored"], TestHost.Run("collectgarbage() return answer[1], answer[2]"));
        Assert.True(server.Requests.TryDequeue(out var request));
        Assert.StartsWith("PUT /put ", request.Head, StringComparison.Ordinal);
        Assert.Equal(sent, request.Body);
    }
}
