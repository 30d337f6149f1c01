/*
 * Checks how LoginData takes the server's answer into its static fields. Fill gets both the raw
 * text and the parsed object: the fields come from the object, and the text is kept unchanged.
 */
using System.Text.Json.Nodes;
using Orvel.Client.Startup;
using Orvel.Client.Tests.Lua;

namespace Orvel.Client.Tests.Startup;

public sealed class LoginDataTests
{
    /// <summary>
    /// Numbers and flags are also accepted as strings, but a host that is not a string becomes
    /// null, and an unreadable or missing port becomes 0.
    /// </summary>
    [Theory]
    [InlineData("""{"host":"127.0.0.1","port":7001,"isValidVersion":true,"isMaintenance":1}""", "127.0.0.1", 7001, true, true)]
    [InlineData("""{"host":5,"port":"7002","isValidVersion":"True","isMaintenance":"False"}""", null, 7002, true, false)]
    [InlineData("""{"port":"x","isValidVersion":0,"isMaintenance":null}""", null, 0, false, false)]
    [InlineData("""{"extra":[1,2]}""", null, 0, false, false)]
    public void The_answer_is_read_tolerantly_and_kept_whole(string text, string? host, int port, bool valid, bool maintenance)
    {
        using var run = new TestHost();
        LoginData.Fill(text, JsonNode.Parse(text)!.AsObject());

        Assert.Equal((host, port, valid, maintenance), (LoginData.host, LoginData.port, LoginData.isValidVersion, LoginData.isMaintenance));
        Assert.Equal(text, LoginData.rawContent);
    }
}
