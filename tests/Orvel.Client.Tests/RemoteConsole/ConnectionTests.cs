/*
 * Drives the remote console through its connection life: attempts without a server, a bad address,
 * a successful connect, and the preference that decides whether it runs at all. ConsoleHost
 * supplies the engine, its preferences and the captured log. Preferences have to be set before
 * Start, and nothing advances unless the test calls Step. Waits for the network therefore step the
 * host while they poll.
 */
using Orvel.Engine.Core;
using Orvel.TestSupport;
using Ctrl = RemoteCtrl.RemoteCtrl;

namespace Orvel.Client.Tests.RemoteConsole;

public sealed class ConnectionTests
{
    [Fact]
    public void Without_a_server_the_console_tries_about_once_a_second_and_the_game_keeps_running()
    {
        using var host = new ConsoleHost();
        var console = host.Start();
        var attempts = 0;
        var wasWaiting = false;

        // Six seconds of frames; each attempt is let finish before the next frame, as a refused loopback connect does at once.
        for (var frame = 0; frame < 180; frame++)
        {
            // An attempt is under way while waitconn is set and recvconn is not. Letting it finish
            // in real time keeps the count tied to frames, not to how fast the system refuses a
            // connect.
            Assert.True(SpinWait.SpinUntil(() => !(console.waitconn && !console.recvconn), TimeSpan.FromSeconds(20)), "the attempt finished");

            // Counts the changes of waitconn from false to true, so an attempt seen over several
            // frames counts once: false, true, true, false, true gives 2.
            attempts += console.waitconn && !wasWaiting ? 1 : 0;
            wasWaiting = console.waitconn;
            host.Step();
        }

        // Six seconds at about one attempt a second, with one either way for where the first and
        // last attempts fall.
        Assert.InRange(attempts, 5, 7);
        Assert.False(console.netConnected);
        Assert.Equal(180, host.Engine.Time.FrameCount);
        Assert.Empty(host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_server_address_that_is_not_an_ip_literal_is_logged_once_and_ends_the_attempts()
    {
        using var host = new ConsoleHost();
        host.Preferences.SetString(Ctrl.REMOTE_SERVER_IP_KEY, "localhost");
        var console = host.Start();

        // At the 30 frames a second used above this is four seconds, time for several attempts, so
        // a single error line shows that they have stopped.
        host.Step(120);

        Assert.Equal(["RemoteCtrl cannot connect to \"localhost\" port " + Ctrl.REMOTE_SERVER_TCP_PORT + ": An invalid IP address was specified."], host.Lines(LogLevel.Error));
        Assert.False(console.waitconn);
        Assert.Equal(120, host.Engine.Time.FrameCount);
    }

    [Fact]
    public async Task An_IPv6_loopback_address_connects_and_registers()
    {
        // Port 0 lets the system choose a free port, which is then passed to the console through
        // its preferences.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.IPv6Loopback, 0);
        listener.Start();
        using var host = new ConsoleHost();
        host.Preferences.SetString(Ctrl.REMOTE_SERVER_IP_KEY, "::1");
        host.Preferences.SetInt(Ctrl.REMOTE_SERVER_TCP_PORT_KEY, ((System.Net.IPEndPoint)listener.LocalEndpoint).Port);
        var console = host.Start();
        var accepting = listener.AcceptSocketAsync();

        Waits.For(() => accepting.IsCompleted, TimeSpan.FromSeconds(15), () => host.Step());
        Assert.True(accepting.IsCompleted, "nothing connected to [::1]");
        using var server = await accepting;

        // The registration follows on a later frame: a frame of type 0.
        Waits.For(() => server.Available >= 6, TimeSpan.FromSeconds(15), () => host.Step());

        var header = new byte[6];
        Assert.Equal(6, server.Receive(header));
        Assert.True(console.netConnected);
        // The type is the 16-bit big-endian number in bytes 4 and 5 of the six read.
        Assert.Equal(0, (header[4] << 8) | header[5]);
        Assert.Empty(host.Lines(LogLevel.Warning));
        Assert.Empty(host.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(2)]
    public void The_console_is_only_made_when_the_preference_asks_for_it(int? value)
    {
        using var host = new ConsoleHost();
        // Removes any value the host may have set, so the null row really tests a missing
        // preference.
        host.Preferences.DeleteKey(Ctrl.REMOTE_CONSOLE_KEY);
        if (value is int set)
        {
            host.Preferences.SetInt(Ctrl.REMOTE_CONSOLE_KEY, set);
        }

        var made = Ctrl.CreateIfEnabled(host.Engine);
        // The second way to get a console: a component placed directly, without CreateIfEnabled.
        // It must find the preference off by itself, not run and not become the instance.
        var placed = host.Engine.CreateObject("from content").AddComponent<Ctrl>();
        host.Step(40);

        Assert.Null(made);
        Assert.False(placed.IsRunning);
        Assert.Null(Ctrl.Instance);
        Assert.Contains($"RemoteCtrl stays off: the player preference \"{Ctrl.REMOTE_CONSOLE_KEY}\" is not 1", host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_console_reads_its_settings_keeps_one_instance_across_scene_loads_and_closes_on_quit()
    {
        using var host = new ConsoleHost();
        host.Preferences.SetInt(Ctrl.REMOTE_SERVER_HTTP_PORT_KEY, 9000);
        host.Preferences.SetInt(Ctrl.REMOTE_DEBUG_SWITCH_KEY, 1);

        var console = host.Start();

        Assert.Same(console, Ctrl.Instance);
        // Asking again returns the running console instead of making a second one.
        Assert.Same(console, Ctrl.CreateIfEnabled(host.Engine));
        Assert.Equal(("127.0.0.1", 9000, true, null), (Ctrl.REMOTE_SERVER_IP, Ctrl.REMOTE_SERVER_HTTP_PORT, console.DEBUG_SWITCH, console.Logid));
        Assert.Equal((false, false, false, false), (console.engineLogSwitch, console.luaLogSwitch, console.stackSwitch, console.battleLogSwitch));
        // Loading a scene must not destroy the console's object; the step gives a pending
        // destruction the chance to take effect before the check.
        host.Engine.LoadScene(new Orvel.Engine.Content.SceneDocument("next", "", []));
        host.Step();
        Assert.False(console.IsDestroyed);

        host.Engine.Shutdown();
        Assert.Null(Ctrl.Instance);
    }
}
