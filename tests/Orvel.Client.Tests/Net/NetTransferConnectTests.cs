/*
 * Tests how NetTransfer connects, fails, disconnects and replaces a connection, over real sockets
 * on loopback. Each test builds a NetRig, whose thread plays the engine's main thread, and
 * subscribes to the transfer's events before it acts. Events are raised only while the rig steps
 * frames, so a test acts, steps frames until the expected event has come, and often steps a few
 * more so that a surplus event would show. Disposing the rig disconnects the transfers before it
 * closes their peers.
 */
using System.Net;
using System.Net.Sockets;
using Orvel.Client.Net;

namespace Orvel.Client.Tests.Net;

public sealed class NetTransferConnectTests
{
    [Fact]
    public void The_established_event_comes_on_the_engines_main_thread_in_its_frame_never_through_the_ambient_context()
    {
        using var rig = new NetRig();
        var ambient = new CountingContext();
        // Set after the rig is built, because the rig remembers the context it finds at
        // construction and restores that one when disposed.
        SynchronizationContext.SetSynchronizationContext(ambient);
        var peer = rig.Peer();
        var transfer = rig.Transfer();
        var probe = new TransferProbe(transfer);
        var inFrame = new List<bool>();
        transfer.onConnectionEstablished += () => inFrame.Add(rig.InFrame);

        transfer.Connect("127.0.0.1", peer.Port);
        // No frame has run since Connect, so an event here would have been raised from inside the
        // call.
        Assert.Equal(0, probe.Established);
        var socket = peer.Accept(rig);
        Assert.True(SpinWait.SpinUntil(() => transfer.Connected, NetRig.Patience), "the socket connected");
        rig.FramesUntil(() => probe.Established == 1, "the established event");
        // Extra frames give a second established event the chance to appear before the count is
        // checked.
        rig.Frames(3);

        Assert.Equal(1, probe.Established);
        Assert.Equal(rig.MainThreadId, Assert.Single(probe.Threads));
        Assert.Equal([true], inFrame);
        // Nothing was posted to the ambient context, so the event reached the main thread by the
        // engine's own route.
        Assert.Equal(0, ambient.Posts);
        Assert.True(transfer.Connected);

        transfer.Send([1, 2, 3, 250]);
        // The first four bytes read are the ones sent, so the transfer adds no length prefix of
        // its own.
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, LoopbackPeer.ReadExactly(socket, 4));
    }

    /// <summary>host, port, error code, start of the log line after the prefix.</summary>
    public static TheoryData<string?, int, int, string> Failures => new()
    {
        { null, 80, -5, "GetHostAddresses fail: " },
        { "", 80, -5, "GetHostAddresses fail: " },
        { new string('a', 256), 80, -6, "GetHostAddresses fail: " },
        { "0.0.0.0", 80, -7, "GetHostAddresses fail: " },
        { "::", 80, -7, "GetHostAddresses fail: " },
        { "127.0.0.1", 70_000, -11, "Connect fail: " },
        { "127.0.0.1", -1, -11, "Connect fail: " },
    };

    /// <remarks>
    /// Each attempt follows a live connection, which must be closed first even though the new host never resolves,
    /// and whose resolved addresses the failure record keeps when the new attempt resolves none.
    /// </remarks>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_attempt_raises_the_failed_event_after_Connect_returns_and_closes_the_old_connection(string? host, int port, int code, string message)
    {
        using var rig = new NetRig();
        var peer = rig.Peer();
        var transfer = rig.Transfer();
        var probe = new TransferProbe(transfer);
        ConnectFailEventArgs? record = null;
        transfer.onConnectionFailed += args => record = args;
        transfer.Connect("127.0.0.1", peer.Port);
        var old = peer.Accept(rig);
        rig.FramesUntil(() => probe.Established == 1, "the first connection");

        transfer.Connect(host, port);
        // The failure is already certain for these arguments, yet its event must wait for a frame,
        // and none has run since Connect.
        Assert.Equal(0, probe.Failed);
        // This blocks without stepping frames, so the old socket has to be closed without help
        // from a later frame.
        Assert.True(LoopbackPeer.SeesClose(old));
        rig.FramesUntil(() => probe.Failed == 1, "the failed event");
        rig.Frames(3);

        Assert.Equal(1, probe.Failed);
        // Replacing a live connection is the caller's choice and does not count as losing it.
        Assert.Equal(0, probe.Lost);
        Assert.All(probe.Threads, id => Assert.Equal(rig.MainThreadId, id));
        Assert.NotNull(record);
        Assert.Equal(code, record.errorCode);
        Assert.Equal(host, record.host);
        Assert.Equal(port, record.port);
        Assert.Equal([IPAddress.Loopback], record.remoteAddress);
        Assert.False(transfer.Connected);
        Assert.Contains(rig.ErrorLines(), l => l.StartsWith("[ NetTransfer ] " + message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_connect_reports_the_platform_socket_error()
    {
        using var rig = new NetRig();
        var port = RefusedPort.Port;
        // The code differs between operating systems, so a plain socket makes the same attempt
        // first and supplies the expected value.
        var expected = RefusedCode(port);
        var transfer = rig.Transfer();
        var probe = new TransferProbe(transfer);

        transfer.Connect("127.0.0.1", port);
        rig.FramesUntil(() => probe.Failed == 1, "the failed event");

        // RefusedCode returns 0 if something accepted the connection, so this confirms that the
        // port really refuses. It also sets these codes apart from the negative ones in Failures.
        Assert.True(expected > 0);
        Assert.Equal(expected, probe.FailedCode);
        Assert.Contains(rig.WarningLines(), l => l.StartsWith("[ NetTransfer ] socket connect fail 1: ", StringComparison.Ordinal));
        // A refusal is logged as a warning only, unlike the failures above, which log errors.
        Assert.Empty(rig.ErrorLines());
        Assert.Equal(0, probe.Established);
    }

    [Fact]
    public void Disconnect_closes_without_an_event_and_a_second_one_does_nothing()
    {
        using var rig = new NetRig();
        var peer = rig.Peer();
        var transfer = rig.Transfer();
        var probe = new TransferProbe(transfer);
        transfer.Connect("127.0.0.1", peer.Port);
        var socket = peer.Accept(rig);
        rig.FramesUntil(() => probe.Established == 1, "the established event");
        socket.Send(new byte[1000]);

        // Received and not taken: the disconnect drops them.
        Assert.True(SpinWait.SpinUntil(() => transfer.Waiting == 1000, NetRig.Patience), "the bytes arrived");

        transfer.Disconnect();
        transfer.Disconnect();
        Assert.True(LoopbackPeer.SeesClose(socket));
        // A lost event caused by closing the socket would be raised in one of these frames.
        rig.Frames(10);

        Assert.False(transfer.Connected);
        Assert.Empty(transfer.Receive());
        Assert.Equal(0, probe.Lost);
        Assert.Empty(rig.ErrorLines());
    }

    [Fact]
    public void Disconnect_while_connecting_stops_the_attempt_for_good()
    {
        using var rig = new NetRig();
        var peer = rig.Peer();
        var transfer = rig.Transfer();
        var probe = new TransferProbe(transfer);

        transfer.Connect("127.0.0.1", peer.Port);
        transfer.Disconnect();
        // The attempt still reaches the listener after the disconnect, so the accepted socket can
        // show that the client closed its end.
        var socket = peer.Accept(rig);
        Assert.True(LoopbackPeer.SeesClose(socket));
        rig.Frames(10);

        // Counts cannot be negative, so a sum of zero means that none of the three events came.
        Assert.Equal(0, probe.Established + probe.Failed + probe.Lost);
        Assert.False(transfer.Connected);
    }

    /// <summary>
    /// The old connection is flooded so that its reader is either waiting for room with both buffers full (the main
    /// thread took nothing for a while) or has reads in flight when the new attempt starts; whatever it does late
    /// must not reach the new connection.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_late_completion_of_the_closed_socket_does_not_touch_the_new_connection(bool readerFull)
    {
        using var rig = new NetRig();
        var first = rig.Peer();
        var second = rig.Peer();
        var transfer = rig.Transfer();
        var probe = new TransferProbe(transfer);
        transfer.Connect("127.0.0.1", first.Port);
        var old = first.Accept(rig);
        rig.FramesUntil(() => probe.Established == 1, "the first connection");
        // The flood runs on its own thread, since its sends block once the buffers between the two
        // ends are full.
        var flood = Flood(old);
        // Without this wait the new attempt starts while the old reader may still be reading,
        // which is the other case.
        if (readerFull)
        {
            Assert.True(SpinWait.SpinUntil(() => transfer.ReaderWaits, NetRig.Patience), "the reader waits for room");
        }

        transfer.Connect("127.0.0.1", second.Port);
        var fresh = second.Accept(rig);
        rig.FramesUntil(() => probe.Established == 2, "the second connection");
        var expected = new byte[300_000];
        // The fixed seed makes the bytes the same in every run.
        new Random(7).NextBytes(expected);
        // The flood consists of 0xEE only, so with that value removed from the expected bytes, one
        // stray byte from the old connection makes the comparison fail.
        expected.AsSpan().Replace((byte)0xEE, (byte)0x11);
        // Sent in the background because this thread must step frames and take bytes to make room
        // for the rest.
        var sending = LoopbackPeer.SendInBackground(fresh, expected, 10_000);
        using var received = new MemoryStream();
        rig.FramesUntil(
            () =>
            {
                received.Write(transfer.Receive());
                return received.Length >= expected.Length;
            },
            () => $"the new connection's bytes (got {received.Length})");
        rig.Await(sending, "the sender");
        // The flood ends when its send throws, which the closing of the old socket brings about.
        rig.Await(flood, "the flood to stop");
        rig.Frames(5);
        // Picks up anything that came after the expected length was reached, so surplus bytes fail
        // the comparison as well.
        received.Write(transfer.Receive());

        Assert.Equal(expected, received.ToArray());
        Assert.True(transfer.Connected);
        Assert.Equal(0, probe.Lost);
        Assert.Empty(rig.ErrorLines());
    }

    [Fact]
    public void A_server_that_closes_at_once_yields_established_then_lost()
    {
        using var rig = new NetRig();
        var peer = rig.Peer();
        var transfer = rig.Transfer();
        var events = new List<string>();
        transfer.onConnectionEstablished += () => events.Add("established");
        transfer.onConnectionLost += () => events.Add("lost");

        transfer.Connect("127.0.0.1", peer.Port);
        // The server may be gone before the client has stepped a frame that reports the
        // connection, and the two events must still come in order.
        peer.Accept(rig).Close();
        rig.FramesUntil(() => events.Count == 2, "both events");
        rig.Frames(5);

        Assert.Equal(["established", "lost"], events);
    }

    [Fact]
    public void A_failed_send_is_a_lost_connection()
    {
        using var rig = new NetRig();
        var transfer = rig.Transfer();
        var probe = new TransferProbe(transfer);

        // No connection was ever made, so both sends fail. Each one logs its own error, but
        // together they raise a single lost event.
        transfer.Send([1]);
        transfer.Send([2]);
        rig.Frames(3);

        Assert.Equal(1, probe.Lost);
        Assert.Equal(2, rig.ErrorLines().Count(l => l.StartsWith("[ NetTransfer ] Send fail: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Needs to be the first use of printDns in the test process; after an earlier one, the first
    /// call here would log nothing and the check of the first line would fail.
    /// </summary>
    [Fact]
    public void printDns_lists_the_interfaces_once_per_process()
    {
        using var rig = new NetRig();
        var transfer = rig.Transfer();

        transfer.printDns();
        var first = rig.Lines.Select(l => l.Text).ToArray();
        transfer.printDns();
        // A new transfer prints nothing either, so the memory of having printed is not kept per
        // instance.
        rig.Transfer().printDns();

        // Either the heading of the list or the notice that the machine has no network interface
        // is accepted, so the test does not depend on the machine's network setup.
        Assert.True(
            first.FirstOrDefault() is "[ NetTransfer ] DNS地址：" or "[ NetTransfer ] 计算机没有网络接口被发现.",
            $"first line: {first.FirstOrDefault()}");
        Assert.All(first.Skip(1), l => Assert.Matches(@"^\[ NetTransfer \] (  dns:|exception : )", l));
        Assert.Equal(first.Length, rig.Lines.Count);
    }

    /// <summary>Sends 0xEE bytes until the client closes the connection.</summary>
    private static Task Flood(Socket socket) => Background.Start(() =>
    {
        var chunk = new byte[65_536];
        chunk.AsSpan().Fill(0xEE);
        try
        {
            while (true)
            {
                // The loop has no other exit than the exception, and catching it lets the task
                // finish normally for the test that awaits it.
                socket.Send(chunk);
            }
        }
        catch (SocketException)
        {
            // The client closed: the flood is over.
        }
    });

    /// <summary>
    /// Returns the error code of a failed connect to the port, or 0 if the connect succeeds.
    /// </summary>
    private static int RefusedCode(int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            probe.Connect(IPAddress.Loopback, port);
            return 0;
        }
        catch (SocketException e)
        {
            return e.ErrorCode;
        }
    }

    /// <summary>A context that is current on the test's thread but is not the engine's: it only counts what is posted to it.</summary>
    private sealed class CountingContext : SynchronizationContext
    {
        /// <summary>
        /// Posts could come from any thread, hence the interlocked increment and the volatile read.
        /// </summary>
        private int _posts;

        public int Posts => Volatile.Read(ref _posts);

        /// <summary>
        /// The callback is dropped, so an event sent this way would never be raised and the waiting
        /// test would time out.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref _posts);
    }
}
