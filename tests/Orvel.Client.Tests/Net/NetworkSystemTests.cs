/*
 * Checks the framing of NetworkSystem over a real connection: how incoming bytes are cut into
 * payloads, how SendData builds a frame, and what happens when a length is invalid, the server
 * closes or a handler interferes. ConnectedNetwork supplies a network that is already connected,
 * the server's socket, and a list of events in which payloads appear as "data:..." and a lost
 * connection as "lost". Tests write raw bytes to the socket, pump until a condition holds, then
 * pump a little longer to catch anything surplus before they compare the list. A frame is a 4-byte
 * big-endian length, which counts itself, followed by the payload.
 */
using System.Buffers.Binary;
using Orvel.Client.Net;
using Orvel.Engine.Core;
using static Orvel.Client.Tests.Net.ConnectedNetwork;

namespace Orvel.Client.Tests.Net;

public sealed class NetworkSystemTests
{
    /// <summary>
    /// Names only; Script turns each into its steps and throws for a name it has no arm for.
    /// </summary>
    public static TheoryData<string> Scripts => ["empty payload", "two and a half", "split length field", "largest frame"];

    /// <summary>Each chunk is sent on its own and fully taken in before the next: the payloads then delivered, and the bytes left waiting.</summary>
    private static (byte[] Chunk, string[] Delivered, int Waiting)[] Script(string name)
    {
        var third = Frame("third");
        // The largest payload: with the 4-byte length it makes a frame of 65,535 bytes.
        var largest = new byte[65_531];
        new Random(1).NextBytes(largest);
        // Delivered lists the events since the start of the script, not just those of the chunk.
        // In "two and a half" the third frame has 4 + 5 = 9 bytes: six arrive first and wait, and
        // the other three complete it.
        return name switch
        {
            "empty payload" => [([0, 0, 0, 4], ["data:"], 0)],
            "two and a half" =>
            [
                ([.. Frame("first"), .. Frame("second"), .. third[..6]], ["data:first", "data:second"], 6),
                (third[6..], ["data:first", "data:second", "data:third"], 0),
            ],
            "split length field" => [([0, 0], [], 2), ([0, 6, 65, 66], ["data:AB"], 0)],
            "largest frame" => [(Frame(largest), [Text(largest)], 0)],
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Frames_are_cut_whatever_the_reads_split_them_into(string script)
    {
        using var rig = new NetRig();
        var net = new ConnectedNetwork(rig);
        foreach (var (chunk, delivered, waiting) in Script(script))
        {
            net.Socket.Send(chunk);
            // Waiting for both values makes sure the chunk is fully taken in, so that the next one
            // cannot merge with it in a single read.
            net.PumpUntil(
                () => net.Events.Count == delivered.Length && net.Network.BufferedLength == waiting,
                () => $"{delivered.Length} payloads and {waiting} bytes waiting (have {net.Events.Count} and {net.Network.BufferedLength})");
            net.Pump(3);
            Assert.Equal(delivered, net.Events);
        }
    }

    /// <summary>Length fields below 4 or beyond 16 bits (a longer frame, once cut into garbage frames by its low 16
    /// bits): the framing of what follows is lost.</summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 }, 0L)]
    [InlineData(new byte[] { 0, 0, 0, 3 }, 3L)]
    [InlineData(new byte[] { 0, 1, 0, 0 }, 65_536L)]
    [InlineData(new byte[] { 0, 1, 0, 8 }, 65_544L)]
    [InlineData(new byte[] { 255, 255, 0, 2 }, 4_294_901_762L)]
    public void A_length_outside_4_to_65535_ends_the_connection_as_lost(byte[] field, long length)
    {
        using var rig = new NetRig();
        var net = new ConnectedNetwork(rig);

        // The bad field stands between two good frames: the first has to be delivered still, the
        // second must not be, since its start can no longer be known.
        net.Socket.Send([.. Frame("before"), .. field, .. Frame("after")]);
        net.PumpUntil(() => net.Events.Contains("lost"), () => "the lost event");
        net.Pump(10);

        Assert.Equal(["data:before", "lost"], net.Events);
        Assert.False(net.Network.Connected);
        Assert.Equal(0, net.Network.BufferedLength);
        Assert.True(LoopbackPeer.SeesClose(net.Socket));
        var line = Assert.Single(rig.Lines, l => l.Text.StartsWith("[ NetworkSystem ] ", StringComparison.Ordinal));
        // The length is logged as an unsigned number: the bytes 255, 255, 0, 2 give 4,294,901,762,
        // not a negative value.
        Assert.Equal($"[ NetworkSystem ] frame length invalid: {length}", line.Text);
        Assert.Equal(LogLevel.Error, line.Level);
    }

    /// <summary>
    /// The length counts its own four bytes, so 300 bytes of payload give 304 = 1 * 256 + 48. A
    /// null payload goes out like an empty one, as a bare length of 4.
    /// </summary>
    public static TheoryData<byte[]?, byte[]> Sends => new()
    {
        { null, [0, 0, 0, 4] },
        { [], [0, 0, 0, 4] },
        { [1, 2, 3], [0, 0, 0, 7, 1, 2, 3] },
        { new byte[300], [0, 0, 1, 48, .. new byte[300]] },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void SendData_frames_the_payload_and_drops_it_while_not_connected(byte[]? payload, byte[] wire)
    {
        using var rig = new NetRig();
        var net = new ConnectedNetwork(rig);

        net.Network.SendData(payload);
        Assert.Equal(wire, LoopbackPeer.ReadExactly(net.Socket, wire.Length));

        // After a Disconnect of its own the network drops the payload silently: neither a lost
        // event nor a log line may follow.
        net.Network.Disconnect();
        net.Network.SendData(payload);
        net.Pump(5);
        Assert.True(LoopbackPeer.SeesClose(net.Socket));
        Assert.Empty(net.Events);
        Assert.Empty(rig.Lines);
    }

    [Fact]
    public void A_frame_over_65535_bytes_sent_whole_is_refused_without_a_garbage_frame()
    {
        using var rig = new NetRig();
        var net = new ConnectedNetwork(rig);
        // The frame's length is 70,004, whose low 16 bits are 4,468. A reader that kept only those
        // bits would cut a frame of 4,468 bytes out of the middle of the data.
        var big = new byte[70_000];
        new Random(3).NextBytes(big);
        BinaryPrimitives.WriteUInt32BigEndian(big.AsSpan(1000), 0x0000_0010);

        // Sent from the background, because a send this large may block until the client reads,
        // and the client reads while this thread pumps.
        LoopbackPeer.SendInBackground(net.Socket, [.. Frame("before"), .. Frame(big)]);
        net.PumpUntil(() => net.Events.Contains("lost"), () => "the lost event");

        Assert.Equal(["data:before", "lost"], net.Events);
        Assert.Contains("[ NetworkSystem ] frame length invalid: 70004", rig.ErrorLines());
    }

    [Fact]
    public void SendData_refuses_a_payload_no_frame_can_carry_with_an_error_line()
    {
        using var rig = new NetRig();
        var net = new ConnectedNetwork(rig);

        // One byte over the limit, then exactly the limit. The first bytes the server reads must
        // be the second frame's length, 0xFFFF = 65,535, which shows that the refused payload put
        // nothing on the wire.
        net.Network.SendData(new byte[NetworkSystem.MAX_PAYLOAD_LENGTH + 1]);
        net.Network.SendData(new byte[NetworkSystem.MAX_PAYLOAD_LENGTH]);

        var frame = LoopbackPeer.ReadExactly(net.Socket, NetworkSystem.MAX_FRAME_LENGTH);
        Assert.Equal([0, 0, 0xFF, 0xFF], frame[..4]);
        Assert.Equal(["[ NetworkSystem ] SendData refused 65532 bytes: a frame carries at most 65531"], rig.ErrorLines());
        Assert.True(net.Network.Connected);
    }

    [Fact]
    public void The_last_frames_before_the_server_closes_come_before_the_lost_event()
    {
        using var rig = new NetRig();
        var net = new ConnectedNetwork(rig);

        // The last frame is ten bytes long and only five are sent, so it can never be completed.
        // It must not be delivered in part, nor hold back the lost event.
        net.Socket.Send([.. Frame("bye"), .. Frame("for good"), .. Frame("never ")[..5]]);
        net.Socket.Close();
        net.PumpUntil(() => net.Events.Contains("lost"), () => "the lost event");
        net.Pump(5);

        Assert.Equal(["data:bye", "data:for good", "lost"], net.Events);
    }

    [Fact]
    public void A_handler_that_reconnects_ends_the_dispatch_of_the_old_stream()
    {
        using var rig = new NetRig();
        var net = new ConnectedNetwork(rig);
        var second = rig.Peer();
        // Reconnects in the middle of a dispatch, with frame 3 and three bytes of frame 4 still
        // buffered. These belong to the old stream: frame 3 must not be delivered, and the three
        // bytes must not end up in front of the new stream, where they would shift its framing.
        net.Network.onDataReceived += data =>
        {
            if (Text(data) == "data:2")
            {
                net.Network.ConnectServer("127.0.0.1", second.Port);
            }
        };

        net.Socket.Send([.. Frame("1"), .. Frame("2"), .. Frame("3"), .. Frame("4")[..3]]);
        net.PumpUntil(() => net.Payloads == 2, () => "the first two payloads");
        var fresh = second.Accept(rig);
        net.PumpUntil(() => net.Established == 2, () => "the second connection");
        fresh.Send([.. Frame("x"), .. Frame("y")]);
        net.PumpUntil(() => net.Payloads == 4, () => "the new connection's payloads");
        net.Pump(5);

        Assert.Equal(["data:1", "data:2", "data:x", "data:y"], net.Events);
        Assert.True(LoopbackPeer.SeesClose(net.Socket));
    }

    [Fact]
    public void A_handler_that_throws_loses_and_repeats_no_frame()
    {
        using var rig = new NetRig();
        var net = new ConnectedNetwork(rig);
        var thrown = 0;
        net.Network.onDataReceived += data =>
        {
            // Throws only for the first delivery of frame 2. If the frame were delivered again,
            // the handler would let it pass and the duplicate would show in the event list.
            if (Text(data) == "data:2" && thrown++ == 0)
            {
                throw new InvalidOperationException("script error");
            }
        };

        net.Socket.Send([.. Frame("1"), .. Frame("2"), .. Frame("3"), .. Frame("4")]);
        // The condition is never true, so the pump can end only with an exception. The handler's
        // has to come through unchanged, as Assert.Throws accepts the exact type only.
        Assert.Throws<InvalidOperationException>(() => net.PumpUntil(() => false, () => "the handler to throw"));
        net.PumpUntil(() => net.Payloads == 4, () => "the frames after the failed one");
        net.Pump(5);

        Assert.Equal(["data:1", "data:2", "data:3", "data:4"], net.Events);
    }
}
