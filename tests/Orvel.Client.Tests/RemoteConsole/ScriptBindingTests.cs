/*
 * Checks both directions between Lua and the console: scripts calling members of
 * RemoteCtrl.Instance, and a server message whose content is run as Lua. StartWithConsole prepares
 * the client, the console and the script global; results are then read from what Lua printed, from
 * the console's fields and from the error log.
 */
using Orvel.Client.Tests.Database;
using Orvel.Client.Tests.Http;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Core;
using RemoteCtrl;
using Ctrl = RemoteCtrl.RemoteCtrl;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.RemoteConsole;

public sealed class ScriptBindingTests
{
    [Fact]
    public void Scripts_reach_the_console_its_switches_debug_modules_and_touch_queries()
    {
        using var host = StartWithConsole();
        var console = Ctrl.Instance!;
        // LoadFromDebug returns modules only while this switch is on, so it is set before the
        // script runs.
        console.setDebugSwitch(1);
        var module = Path.Join(host.Engine.Paths.PersistentData, "tmp", "ui", "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(module)!);
        File.WriteAllText(module, "return 'pushed'");

        TestHost.Run("""
            local c = RemoteCtrl.Instance
            c.stackSwitch = true
            c.battleLogSwitch = true
            print(c.Logid, c.engineLogSwitch, c.stackSwitch, c:IsTouchBegan(), c:IsTouchOver(), c:GetTouchPosX(), c:GetTouchPosY())
            print(load(c:LoadFromDebug('ui.main'))(), c:LoadFromDebug('ui.none'))
            c:NetSend(13, '{}')
            c:UploadBattleRecord('{}', true)
            c:UploadProfile('{}')
            c:UploadUabTrack()
            """);

        // The dotted name ui.main was found at tmp/ui/main.lua and its chunk returned "pushed",
        // while the absent module came back as nil. The console's own load message also lands in
        // Printed, so it is filtered out.
        Assert.Equal(["nil\tfalse\ttrue\tfalse\tfalse\t0\t0", "pushed\tnil"], host.Printed.Where(l => !l.StartsWith("load from debug", StringComparison.Ordinal)));
        Assert.True(console.stackSwitch && console.battleLogSwitch);
    }

    [Fact]
    public void A_run_script_message_runs_its_lua_and_an_error_in_it_is_logged_not_raised()
    {
        using var host = StartWithConsole();
        var console = Ctrl.Instance!;

        console.handleMsg((int)MsgType.CmdRunScript, "{\"content\":\"print('ran ' .. 1 + 1)\"}"u8.ToArray());
        console.handleMsg((int)MsgType.CmdRunScript, "{\"content\":\"error('boom {x}')\"}"u8.ToArray());
        console.handleMsg((int)MsgType.CmdRunScript, "{\"content\":\"\"}"u8.ToArray());
        host.Frames(2);

        // Three messages leave two start lines and one over line: the failing script never reaches
        // its end line, and the empty one prints nothing. Lua adds before it concatenates, giving
        // "ran 2".
        Assert.Equal(
            ["-------------- cmd run script start -----------------", "ran 2", "-------------- cmd run script over-----------------", "-------------- cmd run script start -----------------"],
            host.Printed);
        var error = Assert.Single(host.Lines(LogLevel.Error));
        Assert.StartsWith("runscript error: ", error);
        Assert.Contains("boom {x}", error);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The preferences go in before
    /// CreateIfEnabled, which reads them, and the global type needs the Lua environment that
    /// WithLua set up.
    /// </summary>
    private static TestHost StartWithConsole()
    {
        var host = TestHost.WithLua();
        host.Engine.Preferences.SetInt(Ctrl.REMOTE_CONSOLE_KEY, 1);
        host.Engine.Preferences.SetInt(Ctrl.REMOTE_SERVER_TCP_PORT_KEY, Net.RefusedPort.Port);
        Assert.NotNull(Ctrl.CreateIfEnabled(host.Engine));
        LuaRuntime.GetLuaEnv()!.SetGlobalType(RemoteCtrlBindings.GLOBAL_NAME, RemoteCtrlBindings.RemoteCtrlType);
        return host;
    }
}
