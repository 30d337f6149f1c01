/*
 * Checks what the server and a client agree on at registration: the guid, log id, device name and
 * switches, and how these survive a lost connection. Most tests start the client through the
 * harness, step frames until both sides show the expected state, then compare the console, the
 * client's stored preferences and the server's client list and output. The server keeps switches
 * for each client, so they can be set while the client is away.
 */
using Orvel.Engine.Core;
using Orvel.TestSupport;
using RemoteCtrl;
using RemoteConsole = RemoteCtrl.RemoteCtrl;

namespace Orvel.DevServer.Tests.Debug;

public sealed class RegistrationTests : IAsyncLifetime
{
    private ConsoleHarness _h = null!;

    public async Task InitializeAsync() => _h = await ConsoleHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    [Fact]
    public void A_new_client_gets_a_guid_and_a_log_id_which_it_keeps_and_logs()
    {
        var client = _h.StartRegistered();

        Assert.Equal(1, client.Id);
        Assert.Equal("TestPhone 7", client.Device);
        Assert.True(Guid.TryParse(client.Guid, out _), client.Guid);
        // The client stores the guid it was given, which lets a later registration present it
        // again.
        Assert.Equal(client.Guid, _h.Engine.Preferences.GetString(RemoteConsole.REMOTE_GUID_KEY));
        Assert.Equal(client.Logid, _h.Console.Logid);
        Assert.Contains("logid: " + client.Logid, _h.Lines(LogLevel.Info));
        Assert.Contains($"client 1 registered: device \"TestPhone 7\", guid {client.Guid}", _h.ServerText);
    }

    [Fact]
    public void A_machine_whose_model_is_only_its_kind_registers_by_its_name()
    {
        // For a model that names only the kind of machine, the console sends the device name
        // instead.
        _h.StartClient(device: "Desktop");
        _h.StepUntil(() => _h.Server.Clients.Count == 1, "the client registers");

        Assert.Equal(_h.Engine.Device.DeviceName, _h.Server.Clients[0].Device);
        Assert.NotEqual("Desktop", _h.Server.Clients[0].Device);
    }

    [Fact]
    public void Control_characters_in_client_text_reach_the_developers_terminal_escaped()
    {
        // The model holds escape, bell, carriage return and line feed. Printed raw, it would
        // control the terminal and forge a "client 9 registered" line.
        _h.StartClient(device: "\u001b[2J\u001b]0;owned\u0007Phone\r\nclient 9 registered");
        _h.StepUntil(() => _h.Server.Clients.Count == 1, "the client registers");
        // A line feed is legitimate in log text and stays a line break, while in a device name it
        // is escaped as \x0a. The last character, 9b, is a control character above the ASCII
        // range.
        _h.Console.NetSend((int)MsgType.Log, RemoteJson.Write(new stLog { content = "line\u001b[31m red\nsecond line\u009b" }));
        _h.StepUntil(() => _h.ServerText.Contains("second line", StringComparison.Ordinal), "the log line");
        // The list command prints the device name too, so it has to escape it as well.
        _h.Type("list");

        var text = _h.ServerText;
        Assert.DoesNotContain('\u001b', text);
        Assert.DoesNotContain('\u0007', text);
        Assert.DoesNotContain('\u009b', text);
        Assert.DoesNotContain('\r', text);
        Assert.Contains("device \"\\x1b[2J\\x1b]0;owned\\x07Phone\\x0d\\x0aclient 9 registered\"", text);
        Assert.Contains("line\\x1b[31m red\nsecond line\\x9b", text);
        Assert.Contains("\\x1b[2J\\x1b]0;owned\\x07Phone\\x0d\\x0aclient 9 registered  guid", text);
    }

    [Fact]
    public void After_the_server_drops_it_the_client_registers_again_with_its_stored_guid_and_gets_the_switches_set_meanwhile()
    {
        // The callback runs before the console reads its settings, so the client registers with
        // this guid, and the server takes it over although it has not seen it before.
        var client = _h.StartRegistered(p => p.SetString(RemoteConsole.REMOTE_GUID_KEY, "guid-from-before"));
        var firstLogid = client.Logid;
        Assert.Equal(("guid-from-before", false, false), (client.Guid, _h.Console.DEBUG_SWITCH, _h.Console.stackSwitch));

        // Switches typed while the client is away reach it with its next registration.
        client.Session!.Dispose();
        _h.StepUntil(() => !_h.Console.netConnected, "the client notices the drop");

        // The server too, before the client is stepped again: a switch typed while it still lists the old session goes there.
        Assert.True(Waits.For(() => _h.ServerText.Contains("client 1 disconnected", StringComparison.Ordinal)), "the server did not notice the drop");
        _h.Type("debug 1 on");
        _h.Type("stack 1 on");
        _h.Type("log 1 off");
        // The server counts the registration before the client has its answer; equal log ids show
        // that the answer has arrived too.
        _h.StepUntil(() => client.Registrations == 2 && _h.Console.Logid == client.Logid, "the client registers again");

        // The known guid leads back to the same client entry, which gets a new log id.
        Assert.Single(_h.Server.Clients);
        Assert.NotEqual(firstLogid, client.Logid);
        Assert.Equal("guid-from-before", _h.Engine.Preferences.GetString(RemoteConsole.REMOTE_GUID_KEY));
        // "log off" turns off the engine's and the Lua log switch together.
        Assert.Equal((true, true, false, false), (_h.Console.DEBUG_SWITCH, _h.Console.stackSwitch, _h.Console.engineLogSwitch, _h.Console.luaLogSwitch));
        Assert.Equal(1, _h.Engine.Preferences.GetInt(RemoteConsole.REMOTE_DEBUG_SWITCH_KEY));
        Assert.Equal(RemoteConsole.DateTag(DateTime.Now), _h.Engine.Preferences.GetString(RemoteConsole.REMOTE_DEBUG_SWITCH_TS_KEY));
        // The prompt says that nothing was sent, yet the server has kept the value for the next
        // registration.
        Assert.Contains("client 1 is not connected; DebugSwitch not sent", _h.ServerText);
    }

    [Fact]
    public void Switches_from_the_prompt_reach_a_connected_client_and_the_debug_switch_is_stored_with_todays_tag()
    {
        // Starts with an old tag, so that today's tag below can only come from the switch
        // arriving.
        var client = _h.StartRegistered(p => p.SetString(RemoteConsole.REMOTE_DEBUG_SWITCH_TS_KEY, "19991231"));
        // The log switch has to be on first, or waiting for it to go off would prove nothing.
        Assert.True(_h.Console.engineLogSwitch);

        _h.Type("debug all on");
        _h.Type("stack 1 on");
        _h.Type("log 1 off");
        _h.StepUntil(() => _h.Console.DEBUG_SWITCH && _h.Console.stackSwitch && !_h.Console.engineLogSwitch, "the switches arrive");
        Assert.Equal(RemoteConsole.DateTag(DateTime.Now), _h.Engine.Preferences.GetString(RemoteConsole.REMOTE_DEBUG_SWITCH_TS_KEY));

        _h.Type("debug 1 off");
        _h.StepUntil(() => !_h.Console.DEBUG_SWITCH, "the debug switch goes off");
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _h.Engine.Preferences.GetInt(RemoteConsole.REMOTE_DEBUG_SWITCH_KEY, -1));
        // The server's own record follows the prompt, and one registration shows that the switches
        // travelled over the open connection.
        Assert.Equal((1, 0, 1), (client.StackSwitch, client.DebugSwitch, client.Registrations));
    }
}
