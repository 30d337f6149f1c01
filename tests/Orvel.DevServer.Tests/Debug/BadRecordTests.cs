/*
 * Sends faulty and incomplete messages from a test server to a registered RemoteCtrl client and
 * checks that it survives them. ConsoleHarness holds the server, the engine and the console, and
 * StepUntil runs them until a condition holds. The tests therefore send first, step next and only
 * then look at logs and state.
 */
using Orvel.Engine.Core;
using RemoteCtrl;

namespace Orvel.DevServer.Tests.Debug;

public sealed class BadRecordTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test, so the null is not seen by a
    /// test.
    /// </summary>
    private ConsoleHarness _h = null!;

    public async Task InitializeAsync() => _h = await ConsoleHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    [Fact]
    public void Records_that_are_not_valid_json_for_their_type_are_logged_and_dropped_and_the_next_message_is_handled()
    {
        var client = _h.StartRegistered();
        (MsgType Type, string Json)[] bad =
        [
            (MsgType.DebugSwitch, "not json"),
            (MsgType.StackSwitch, "{\"stackSwitch\":\"1\"}"),
            (MsgType.Download, "{\"files\":\"a.lua\"}"),
            (MsgType.Upload, "null"),
            (MsgType.Regist, "[1,2]"),
            (MsgType.CmdRunScript, ""),
        ];
        foreach (var (type, json) in bad)
        {
            Assert.True(_h.Server.Send(client, type, json));
        }

        // Neither of these two messages may add an error: the list compared below contains the bad
        // records only.
        _h.Server.Send(client, MsgType.Pinfo, "{\"pid\":1}");
        _h.Server.Send(client, (MsgType)999, "anything");
        // This valid message goes out last, so once its effect shows, the ones before it have been
        // dealt with and the log can be compared.
        _h.Type("stack 1 on");
        _h.StepUntil(() => _h.Console.stackSwitch, "the valid record after the bad ones");

        var errors = _h.Lines(LogLevel.Error);
        // Only the text before the first colon is compared, as the rest is detail about the
        // particular failure. The order must match the order of sending.
        Assert.Equal(bad.Select(b => $"RemoteCtrl dropped a {b.Type} message that is not valid JSON for its record"), errors.Select(e => e[..e.IndexOf(':', StringComparison.Ordinal)]));
        Assert.True(_h.Console.netConnected);
        Assert.Equal(client.Logid, _h.Console.Logid);
    }

    [Fact]
    public void A_registration_answer_without_ids_stores_invalid_and_the_next_registration_gets_a_new_guid()
    {
        var client = _h.StartRegistered();

        // The answer carries a switch but no ids, so the switch is applied while the log id and
        // the stored guid both become INVALID.
        _h.Server.Send(client, MsgType.Regist, "{\"debugSwitch\":1}");
        _h.StepUntil(() => _h.Console.Logid == "INVALID", "the answer is applied");
        Assert.True(_h.Console.DEBUG_SWITCH);
        Assert.Equal("INVALID", _h.Engine.Preferences.GetString(RemoteCtrl.RemoteCtrl.REMOTE_GUID_KEY));

        // Ending the session from the server's side makes the client connect and register again.
        client.Session!.Dispose();
        // The first registration stays in the list, so the new one is the second entry, at index
        // 1.
        _h.StepUntil(() => _h.Server.Clients.Count == 2 && _h.Console.Logid == _h.Server.Clients[1].Logid, "the client registers again");
        Assert.Equal(_h.Server.Clients[1].Guid, _h.Engine.Preferences.GetString(RemoteCtrl.RemoteCtrl.REMOTE_GUID_KEY));
        // The switch set by the earlier answer must not outlive the new registration.
        Assert.False(_h.Console.DEBUG_SWITCH);
    }
}
