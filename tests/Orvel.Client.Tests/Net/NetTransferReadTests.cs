/*
 * Runs a NetTransfer against a real loopback peer and checks what its receiving side hands out and
 * which events follow. Each test takes peer and transfer from one NetRig, connects, accepts on the
 * peer's side, and then steps frames until the connection is up before it goes on. Bytes leave the
 * transfer only through Receive, called on the main thread, while a reader fills the buffers
 * behind it, so a test that delays Receive can drive the reader into waiting for room. Events are
 * watched through a TransferProbe, which has to be attached before Connect to see the established
 * event.
 */
using System.Net.Sockets;
using Orvel.Client.Net;
using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Net;

public sealed class NetTransferReadTests
{
    /// <summary>
    /// The rows of Streams are sized from this, so they stay at the edges of the buffer when its
    /// size changes.
    /// </summary>
    private const int BUFF = NetTransfer.BUFF_SIZE;

    /// <summary>
    /// bytes sent first, bytes sent once the client holds the first ones, bytes per send, whether the main thread
    /// takes nothing until the reader waits for room. A burst beyond the data buffer while the main thread takes
    /// nothing leaves the reader holding bytes that did not fit (beyond both buffers, with a full socket buffer too;
    /// after a first part, with a data buffer that is only partly full); the sender then falls silent, so the last
    /// bytes arrive only if they move as soon as there is room.
    /// </summary>
    public static TheoryData<int, int, int, bool> Streams => new()
    {
        { 0, 300_000, 97, false },
        { 0, 2_000_000, 4_096, false },
        { 100_000, BUFF, int.MaxValue, true },
        { 1, BUFF, int.MaxValue, true },
        { BUFF - 1, 2, int.MaxValue, true },
        { 0, (2 * BUFF) + 1, int.MaxValue, true },
        { 0, (3 * BUFF) + 12_345, 65_536, true },
        { 0, 4 * BUFF, 1_000, true },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Bytes_arrive_in_order_and_all_of_them_also_when_the_buffers_fill(int first, int then, int chunk, bool mainWaits)
    {
        using var rig = new NetRig();
        var peer = rig.Peer();
        var transfer = rig.Transfer();
        var probe = new TransferProbe(transfer);
        transfer.Connect("127.0.0.1", peer.Port);
        var socket = peer.Accept(rig);
        rig.FramesUntil(() => probe.Established == 1, "the established event");

        var total = first + then;
        var sent = new byte[total];
        // Seeded with the total, so a row sends the same bytes on each run, and random content
        // makes a lost, repeated or swapped block visible in the comparison.
        new Random(total).NextBytes(sent);
        // Sending needs its own thread: a send can block once the buffers are full, while the main
        // thread still has to wait for the reader and then drain it.
        var sending = Background.Start(() =>
        {
            LoopbackPeer.Send(socket, sent[..first], chunk);
            if (mainWaits)
            {
                // Keeps the two parts from arriving as one. With first = BUFF - 1 and then = 2,
                // one byte of room is left when the second part comes, so it cannot fit whole.
                // With first = 0 the condition holds at once.
                Waits.Until(() => transfer.Waiting >= first, NetRig.Patience.TotalSeconds, "the client to receive the first part");
            }

            LoopbackPeer.Send(socket, sent[first..], chunk);
        });
        if (mainWaits)
        {
            // No Receive may come before this point, or the buffers would be drained and the row
            // would not reach the full state it is meant for.
            Assert.True(SpinWait.SpinUntil(() => transfer.ReaderWaits, NetRig.Patience), "the reader waits for room");
        }

        using var received = new MemoryStream();
        rig.FramesUntil(
            () =>
            {
                // Takes on each poll, which is what makes room for the reader. A lost connection
                // ends the wait too, and the comparison below then shows what is missing.
                received.Write(transfer.Receive());
                return received.Length >= total || probe.Lost > 0;
            },
            () => $"{total} bytes (got {received.Length})");
        rig.Await(sending, "the sender to finish");
        // The wait ends as soon as the count is reached, so a few more frames and one more take
        // are needed to catch surplus bytes.
        rig.Frames(5);
        received.Write(transfer.Receive());

        Assert.Equal(sent, received.ToArray());
        Assert.True(transfer.Connected);
        Assert.Equal(0, probe.Lost);
        Assert.Empty(rig.ErrorLines());
    }

    [Fact]
    public void Receive_without_a_connection_or_without_arrivals_is_empty()
    {
        using var rig = new NetRig();
        var peer = rig.Peer();
        var transfer = rig.Transfer();
        // No connection has been made yet, and the result is an empty array rather than null or an
        // exception.
        Assert.Empty(transfer.Receive());

        transfer.Connect("127.0.0.1", peer.Port);
        peer.Accept(rig);
        rig.FramesUntil(() => transfer.Connected, "the connect");
        rig.Frames(3);
        Assert.Empty(transfer.Receive());
    }

    [Fact]
    public void The_peer_closing_raises_the_lost_event_once_after_its_last_bytes_are_taken()
    {
        using var rig = new NetRig();
        var peer = rig.Peer();
        var transfer = rig.Transfer();
        var probe = new TransferProbe(transfer);
        transfer.Connect("127.0.0.1", peer.Port);
        var socket = peer.Accept(rig);
        rig.FramesUntil(() => probe.Established == 1, "the established event");

        // The bytes are queued ahead of the shutdown, so the client reads them before it reads the
        // end of the stream.
        socket.Send("last words"u8);
        socket.Shutdown(SocketShutdown.Both);
        socket.Close();
        // Receive has not been called, so the ten bytes are still held here. Connected turns false
        // as soon as the close is seen, but the lost event has to hold back until those bytes are
        // taken.
        rig.FramesUntil(() => !transfer.Connected, "the close to be seen");
        rig.Frames(3);
        Assert.Equal(0, probe.Lost);

        Assert.Equal("last words"u8.ToArray(), transfer.Receive());
        // Ten frames rather than one, so that a second raise of the event would be counted.
        rig.Frames(10);
        Assert.Equal(1, probe.Lost);
        Assert.All(probe.Threads, id => Assert.Equal(rig.MainThreadId, id));
        var line = Assert.Single(rig.Lines, l => l.Text.Contains("read length invalid", StringComparison.Ordinal));
        Assert.Equal("[ NetTransfer ] read length invalid", line.Text);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Empty(rig.ErrorLines());
        Assert.Empty(transfer.Receive());
    }

    [Fact]
    public void A_reset_by_the_peer_is_a_lost_connection_too()
    {
        using var rig = new NetRig();
        var peer = rig.Peer();
        var transfer = rig.Transfer();
        var probe = new TransferProbe(transfer);
        transfer.Connect("127.0.0.1", peer.Port);
        var socket = peer.Accept(rig);
        rig.FramesUntil(() => probe.Established == 1, "the established event");

        // Lingering for zero seconds makes Close send a reset instead of an orderly end, so the
        // client's read fails with an error rather than returning zero bytes.
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
        rig.FramesUntil(() => probe.Lost == 1, "the lost event");
        rig.Frames(5);

        Assert.Equal(1, probe.Lost);
        Assert.False(transfer.Connected);
        Assert.Contains(rig.WarningLines(), l => l.StartsWith("[ NetTransfer ] read ", StringComparison.Ordinal));
        Assert.Empty(rig.ErrorLines());
    }
}
