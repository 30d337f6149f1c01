/*
 * Calls the console members meant for scripts directly from C#, without Lua. The module tests
 * place a file under tmp and vary the debug switch and its stored date tag; the touch tests feed
 * input to the engine's device and compare the four queries together. Stored preferences are set
 * before Start, because the console takes its switch from them.
 */
using System.Numerics;
using System.Text;
using Orvel.Client.Tests.Database;
using Orvel.Engine.Core;
using Ctrl = RemoteCtrl.RemoteCtrl;

namespace Orvel.Client.Tests.RemoteConsole;

public sealed class ScriptFacingTests
{
    [Fact]
    public void LoadFromDebug_reads_the_downloaded_module_while_the_debug_switch_is_on_and_was_set_today()
    {
        using var host = new ConsoleHost();
        var console = host.Start();
        host.Write("tmp/ui/main.lua", "return 'debug build'");
        // The file is already there, so the null comes from the switch being off.
        Assert.Null(console.LoadFromDebug("ui.main"));

        console.setDebugSwitch(1);
        var loaded = console.LoadFromDebug("ui.main");
        var missing = console.LoadFromDebug("ui.other");

        Assert.Equal("return 'debug build'", Encoding.UTF8.GetString(loaded!));
        Assert.Null(missing);
        // One line only: neither the refused call nor the missing module logs at this level.
        Assert.Equal(["load from debug success. ui/main. " + host.DataFolder + "/tmp/ui/main.lua"], host.Lines(LogLevel.Info));
        Assert.Equal(1, host.Preferences.GetInt(Ctrl.REMOTE_DEBUG_SWITCH_KEY));
    }

    /// <summary>
    /// Covers a tag from another day and an empty one. The switch itself is restored as on, so the
    /// tag alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("19991231")]
    [InlineData("")]
    public void LoadFromDebug_with_a_tag_of_another_day_logs_the_mismatch_and_returns_nothing(string stored)
    {
        using var host = new ConsoleHost();
        host.Preferences.SetInt(Ctrl.REMOTE_DEBUG_SWITCH_KEY, 1);
        host.Preferences.SetString(Ctrl.REMOTE_DEBUG_SWITCH_TS_KEY, stored);
        var console = host.Start();
        host.Write("tmp/ui/main.lua", "return 'stale'");

        Assert.True(console.DEBUG_SWITCH);
        Assert.Null(console.LoadFromDebug("ui.main"));
        Assert.Equal([$"tag[ {Ctrl.DateTag(DateTime.Now)} ] not match savetag [ {stored} ]"], host.Lines(LogLevel.Info));
    }

    [Fact]
    public void On_a_desktop_the_left_mouse_button_and_the_mouse_stand_in_for_the_first_touch()
    {
        using var host = new ConsoleHost();
        var console = host.Start();
        var device = host.Engine.Device;

        // Positions lose their fraction rather than being rounded: 12.9 reads as 12.
        device.SetMousePosition(new Vector2(12.9f, 30.2f));
        device.PressButton(MouseButton.Left);
        Assert.Equal((true, false, 12, 30), (console.IsTouchBegan(), console.IsTouchOver(), console.GetTouchPosX(), console.GetTouchPosY()));

        // The press counts as begun only in its own frame, so a frame must pass before the release
        // is checked alone.
        host.Step();
        device.ReleaseButton(MouseButton.Left);
        Assert.Equal((false, true), (console.IsTouchBegan(), console.IsTouchOver()));
    }

    [Fact]
    public void On_a_handheld_the_queries_follow_the_first_touch_and_without_one_they_are_false_and_zero()
    {
        using var host = new ConsoleHost();
        var console = host.Start();
        var device = host.Engine.Device;
        device.Kind = DeviceKind.Handheld;
        // The mouse is pressed at a position other than zero, so the zeros below show that a
        // handheld ignores it.
        device.SetMousePosition(new Vector2(500, 500));
        device.PressButton(MouseButton.Left);
        Assert.Equal((false, false, 0, 0), (console.IsTouchBegan(), console.IsTouchOver(), console.GetTouchPosX(), console.GetTouchPosY()));

        device.SetTouch(3, new Vector2(99.99f, 7.5f), TouchPhase.Began);
        // The second touch has ended at (1, 1), yet IsTouchOver stays false and the position stays
        // that of touch 3: only the first touch counts.
        device.SetTouch(4, new Vector2(1, 1), TouchPhase.Ended);
        Assert.Equal((true, false, 99, 7), (console.IsTouchBegan(), console.IsTouchOver(), console.GetTouchPosX(), console.GetTouchPosY()));

        device.SetTouch(3, new Vector2(20, 40), TouchPhase.Ended);
        Assert.Equal((false, true, 20, 40), (console.IsTouchBegan(), console.IsTouchOver(), console.GetTouchPosX(), console.GetTouchPosY()));
    }
}
