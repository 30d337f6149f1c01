/*
 * Drives the switch from Lua and checks its effect on the console component, the log and a real
 * loopback socket. The tests differ in how the console came to be: by the switch itself, by the
 * developer preference, or by content that adds the component to its own object. That origin
 * decides what switching off does: the console goes, stays, or goes while its object is kept.
 */
using System.Net;
using System.Net.Sockets;
using Orvel.Client.Tests.Lua;
using Orvel.Client.Tests.Net;
using Orvel.Engine.Core;
using Orvel.TestSupport;
using Ctrl = RemoteCtrl.RemoteCtrl;

namespace Orvel.Client.Tests.RemoteConsole;

/// <summary>The player's switch, <c>RemoteCtrl.enabled</c>: off by default, on attaches to the debug server, off
/// detaches, and a developer's preference keeps the console on.</summary>
public sealed class PlayerSwitchTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task The_player_switches_the_console_on_to_attach_off_to_detach_and_on_again_to_reattach()
    {
        // Port 0 lets the system pick a free port, which is read back for the preference once the
        // listener has started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var host = TestHost.WithLua();
        host.Engine.Preferences.SetInt(Ctrl.REMOTE_SERVER_TCP_PORT_KEY, ((IPEndPoint)listener.LocalEndpoint).Port);
        // Only the port is set, not the developer preference, so creation gives null until the
        // player's switch is used.
        Assert.Null(Ctrl.CreateIfEnabled(host.Engine));
        Assert.Equal([false, null], TestHost.Run("return RemoteCtrl.enabled, RemoteCtrl.Instance"));

        // The second round proves that detaching leaves nothing behind that blocks a new
        // connection.
        for (var round = 0; round < 2; round++)
        {
            // Setting true twice checks that a repeated switch-on is harmless.
            Assert.Equal([true], TestHost.Run("RemoteCtrl.enabled = true; RemoteCtrl.enabled = true; return RemoteCtrl.enabled"));
            using var server = await Accept(listener, host);
            // Available counts bytes that have arrived but were not read, so polling it consumes
            // nothing. Frames run between polls.
            Waits.For(() => server.Available >= 6, Patience, () => host.Frames());
            Assert.True(server.Available >= 6, "the console registered");
            Assert.True(Ctrl.Instance!.netConnected);

            Assert.Equal([false, null], TestHost.Run("RemoteCtrl.enabled = false; return RemoteCtrl.enabled, RemoteCtrl.Instance"));
            Assert.True(LoopbackPeer.SeesClose(server), "the server saw the console detach");
            host.Frames(3);
        }

        Assert.Null(host.Engine.FindComponent<Ctrl>());
        Assert.Empty(host.Lines(LogLevel.Warning));
        Assert.Empty(host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_console_the_developer_preference_made_stays_on_when_the_player_switches_off()
    {
        using var host = TestHost.WithLua();
        host.Engine.Preferences.SetInt(Ctrl.REMOTE_CONSOLE_KEY, 1);
        host.Engine.Preferences.SetInt(Ctrl.REMOTE_SERVER_TCP_PORT_KEY, RefusedPort.Port);
        var console = Ctrl.CreateIfEnabled(host.Engine)!;

        Assert.Equal([true], TestHost.Run("RemoteCtrl.enabled = false; return RemoteCtrl.enabled"));
        host.Frames(3);

        // The same instance must survive; a console that was ended and recreated would fail here.
        Assert.Same(console, Ctrl.Instance);
        Assert.True(console.IsRunning && !console.IsDestroyed);
        Assert.Contains($"RemoteCtrl stays on: the developer preference \"{Ctrl.REMOTE_CONSOLE_KEY}\" is 1", host.Printed);
    }

    [Fact]
    public void Switching_off_a_console_content_placed_ends_the_console_and_keeps_its_object()
    {
        using var host = TestHost.WithLua();
        host.Engine.Preferences.SetInt(Ctrl.REMOTE_SERVER_TCP_PORT_KEY, RefusedPort.Port);
        TestHost.Run("RemoteCtrl.enabled = true");

        // A scene change that took the console's own object, then content that places one while the switch is on.
        host.Engine.FindComponent<Ctrl>()!.SceneObject.Destroy();
        var panel = host.Engine.CreateObject("Debug panel");
        panel.KeepAcrossSceneLoads();
        var placed = panel.AddComponent<Ctrl>();
        // The placed component has to have become the instance, or the switch-off below would not
        // be acting on it.
        Assert.Same(placed, Ctrl.Instance);
        Assert.True(placed.IsRunning);

        Assert.Equal([false], TestHost.Run("RemoteCtrl.enabled = false; return RemoteCtrl.enabled"));

        Assert.True(placed.IsDestroyed);
        Assert.False(panel.IsDestroyed);
    }

    /// <summary>
    /// Runs the client's frames while the accept is pending, so the console can connect in the
    /// meantime. The receive timeout of 15000 ms keeps a later blocking read from hanging the test.
    /// The caller disposes the socket.
    /// </summary>
    private static async Task<Socket> Accept(TcpListener listener, TestHost host)
    {
        var accepting = listener.AcceptSocketAsync();
        Waits.For(() => accepting.IsCompleted, Patience, () => host.Frames());
        Assert.True(accepting.IsCompleted, "the console connected");
        var socket = await accepting;
        socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        return socket;
    }
}
