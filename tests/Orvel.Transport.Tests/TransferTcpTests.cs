/*
 * Runs a real TransferTcp against a TcpTestPeer over loopback and checks connecting, framing,
 * buffering and hanging up. A frame on the wire is a 4-byte big-endian payload length, a 2-byte
 * big-endian type and the payload. Incoming bytes pile up in the transfer without help from the
 * owner; Update cuts whole frames out of them into a queue, and Recv takes messages from that
 * queue, so tests that expect a message keep calling Update while they poll. ConnectAndAccept
 * opens a connection and Receive fetches one message, while OnConnect records the callback count
 * and thread that the assertions read.
 */
using System.Buffers.Binary;
using System.Net;
using Net;
using Orvel.TestSupport;
using Orvel.Transport.Tests.Support;

namespace Orvel.Transport.Tests;

/// <summary><see cref="TransferTcp"/> against a small loopback TCP server.</summary>
public sealed class TransferTcpTests : IDisposable
{
    private readonly TcpTestPeer _peer = TcpTestPeer.Start();
    private readonly TransferTcp _transfer = new();
    private int _callbacks;
    private int _callbackThread;

    public void Dispose()
    {
        _transfer.Dispose();
        _peer.Dispose();
    }

    [Fact]
    public void Connect_calls_back_once_from_another_thread_with_Connected_true()
    {
        ConnectAndAccept();

        Assert.True(_transfer.Connected);
        Assert.Equal(1, _callbacks);
        Assert.NotEqual(Environment.CurrentManagedThreadId, _callbackThread);
        _transfer.Disconnect(); // an attempt still open would call back here
        Assert.Equal(1, _callbacks);
    }

    [Fact]
    public void A_failed_connect_calls_back_once_with_Connected_false_and_the_next_connect_works()
    {
        _transfer.Connect(TcpTestPeer.UnusedEndPoint(), OnConnect);
        Assert.True(Waits.For(() => Volatile.Read(ref _callbacks) == 1));
        Assert.False(_transfer.Connected);
        _transfer.Disconnect(); // an attempt still open would call back here
        Assert.Equal(1, _callbacks);

        ConnectAndAccept();
        Assert.Equal(2, _callbacks);
        _peer.SendFrame(3, [1]);
        Assert.Equal(3, Receive().msgType);
    }

    [Fact]
    public void A_connect_that_cannot_start_calls_back_at_once_on_the_callers_thread()
    {
        _transfer.Connect(null!, OnConnect);

        Assert.Equal(1, _callbacks);
        Assert.Equal(Environment.CurrentManagedThreadId, _callbackThread);
        Assert.False(_transfer.Connected);
        // The two blanks are right: a null end point prints as nothing between them.
        Assert.True(TestLog.WaitFor("connect to  could not start"));
    }

    [Fact]
    public void A_server_on_the_IPv6_loopback_is_reached_like_one_on_IPv4()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.IPv6Loopback, 0);
        listener.Start();
        _transfer.Connect(new IPEndPoint(IPAddress.IPv6Loopback, ((IPEndPoint)listener.LocalEndpoint).Port), OnConnect);
        using var server = listener.AcceptSocket();

        Assert.True(Waits.For(() => Volatile.Read(ref _callbacks) == 1));
        Assert.True(_transfer.Connected);
        _transfer.Send(9, [1, 2]);
        var frame = new byte[8];
        server.ReceiveTimeout = 10_000;
        // TCP may hand over the 8 bytes in pieces, so read on until the frame is whole; the length
        // field 2 counts the payload only, not the 6 header bytes.
        for (var read = 0; read < frame.Length;)
        {
            read += server.Receive(frame, read, frame.Length - read, System.Net.Sockets.SocketFlags.None);
        }

        Assert.Equal(new byte[] { 0, 0, 0, 2, 0, 9, 1, 2 }, frame);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_connection_stays_up()
    {
        _transfer.Connect(_peer.EndPoint, () => throw new InvalidOperationException("callback 5fd1"));
        _peer.Accept();
        Assert.True(TestLog.WaitFor("connect callback threw InvalidOperationException: callback 5fd1"));
        Assert.True(_transfer.Connected);
    }

    [Theory]
    [InlineData("localhost")] // no name resolution
    [InlineData("256.0.0.1")]
    [InlineData("127.0.0.1:80")]
    [InlineData("")]
    [InlineData("not an address")]
    public void Connect2_raises_for_a_text_that_is_not_an_IP_literal(string ip)
    {
        // A bad text surfaces as an exception to the caller, and the callback stays uncalled,
        // unlike a null end point given to Connect, which is reported through the callback.
        Assert.Throws<FormatException>(() => _transfer.Connect2(ip, 1, OnConnect));
        Assert.Equal(0, _callbacks);
    }

    [Fact]
    public void Connect2_parses_the_literal_and_connects()
    {
        _transfer.Connect2("127.0.0.1", _peer.EndPoint.Port, OnConnect);
        _peer.Accept();
        Assert.True(Waits.For(() => _transfer.Connected));
    }

    [Fact]
    public void Connect2_raises_for_a_port_out_of_range()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _transfer.Connect2("127.0.0.1", 70000, OnConnect));
    }

    [Fact]
    public void Messages_go_both_ways_with_types_cut_to_16_bits()
    {
        ConnectAndAccept();

        // 70000 is 0x11170, and the low 16 bits leave 0x1170 on the wire.
        _transfer.Send(70000, [1, 2, 3]);
        _transfer.SendString(7, "héllo");
        // A null text or payload still sends a frame, with length 0.
        _transfer.SendString(8, null);
        _transfer.Send(9, null);

        AssertFrame(0x1170, [1, 2, 3], _peer.ReadFrame());
        AssertFrame(7, "héllo"u8.ToArray(), _peer.ReadFrame());
        AssertFrame(8, [], _peer.ReadFrame());
        AssertFrame(9, [], _peer.ReadFrame());

        // On receipt the 16 bits are read as signed, so 0xFFFF comes out as -1.
        _peer.SendFrame(0xFFFF, "ok"u8.ToArray());
        _peer.SendFrame(0, []);
        var first = Receive();
        Assert.Equal(-1, first.msgType);
        Assert.Equal("ok", first.GetStringMsg());
        var second = Receive();
        Assert.Equal(0, second.msgType);
        Assert.Empty(second.msg!);
    }

    [Fact]
    public void Recv_with_nothing_received_returns_nothing()
    {
        Assert.Null(_transfer.Recv());
        _transfer.Update();
        Assert.Null(_transfer.Recv());
        ConnectAndAccept();
        _transfer.Update();
        Assert.Null(_transfer.Recv());
    }

    [Fact]
    public void Two_frames_in_one_read_are_both_queued_by_one_Update_in_order()
    {
        ConnectAndAccept();
        _peer.SendRaw(RudpWireTests.Cat(TcpTestPeer.Frame(1, [1]), TcpTestPeer.Frame(2, [2])));

        Message? first = null;
        // The wait ends at the first message Recv hands out, so whatever the second Recv finds was
        // queued by an Update that had already run.
        Assert.True(Waits.For(() => (first = _transfer.Recv()) is not null, step: _transfer.Update));

        Assert.Equal(1, first!.msgType);
        Assert.Equal(2, _transfer.Recv()?.msgType); // no second Update needed
    }

    [Fact]
    public void A_frame_split_over_several_reads_is_queued_once_complete()
    {
        ConnectAndAccept();
        var frame = TcpTestPeer.Frame(5, RudpWireTests.Bytes(300, 1));
        var sent = 0;
        // The 306-byte frame is cut after 1, 5, 11, 18 and 168 bytes: inside the length, inside
        // the type, and three times inside the payload, with 138 bytes left for the last send.
        foreach (var cut in new[] { 1, 4, 6, 7, 150 })
        {
            _peer.SendRaw(frame.AsSpan(0, cut));
            sent += cut;
            // Waiting for the exact count makes sure each piece was read by itself before the next
            // is sent, and that Update leaves an incomplete frame in the buffer.
            Assert.True(Waits.For(() => _transfer.bufferedCount == sent, step: _transfer.Update));
            Assert.Null(_transfer.Recv());
            frame = frame[cut..];
        }

        _peer.SendRaw(frame);
        Assert.Equal(RudpWireTests.Bytes(300, 1), Receive().msg);
    }

    [Fact]
    public void A_stream_bigger_than_both_buffers_arrives_whole_and_in_order_while_the_owner_is_slow()
    {
        ConnectAndAccept();
        const int count = 400;
        // Sends about 2 MB from its own thread, because sending can block while the owner below is
        // slow to make room.
        var sender = new Thread(() =>
        {
            for (var i = 0; i < count; i++)
            {
                _peer.SendFrame(i, RudpWireTests.Bytes(5000 + i, i));
            }
        });
        sender.Start();

        var received = new List<Message>();
        Assert.True(Waits.For(() => received.Count == count, 10000, () =>
        {
            // An owner that comes by only once the data buffer is full, while the sender still has more.
            Assert.True(Waits.For(() => _transfer.bufferedCount == Definition.BUFFER_SIZE || !sender.IsAlive));
            _transfer.Update();
            while (_transfer.Recv() is { } m)
            {
                received.Add(m);
            }
        }));
        Assert.True(sender.Join(5000));

        Assert.Equal(Enumerable.Range(0, count), received.Select(m => m.msgType));
        // Length and content both follow from the type, e.g. message 7 must hold 5007 bytes, so a
        // lost, swapped or torn frame shows.
        Assert.All(received, m => Assert.Equal(RudpWireTests.Bytes(5000 + m.msgType, m.msgType), m.msg));
    }

    [Fact]
    public void A_burst_bigger_than_the_data_buffer_arrives_whole_when_the_sender_then_falls_silent()
    {
        ConnectAndAccept();
        const int count = 14_979; // 1 MiB of 64-byte messages: the data buffer fills and bytes wait behind it
        // Each frame is 6 + 64 = 70 bytes, so 14,979 of them make 1,048,530 bytes, just under 1
        // MiB.
        _peer.SendRaw(RudpWireTests.Cat([.. Enumerable.Range(0, count).Select(i => TcpTestPeer.Frame(i, new byte[64]))]));
        // The owner is late: the data buffer fills, bytes wait behind it, then the sender goes quiet.
        Assert.True(Waits.For(() => _transfer.bufferedCount == Definition.BUFFER_SIZE));

        var received = 0;
        // No more data arrives to prompt a read, so the room made by Update has to be enough to
        // bring in the waiting bytes.
        Assert.True(Waits.For(() => received == count, 5000, () =>
        {
            _transfer.Update();
            while (_transfer.Recv() is not null)
            {
                received++;
            }
        }), $"{received} of {count}");
    }

    [Fact]
    public void The_largest_frame_arrives()
    {
        ConnectAndAccept();
        var payload = RudpWireTests.Bytes(TransferTcp.MAX_PAYLOAD, 9);
        // Sent from a second thread so that a blocked send cannot keep this one from calling
        // Update through Receive.
        var sender = new Thread(() => _peer.SendFrame(1, payload));
        sender.Start();

        Assert.Equal(payload, Receive(10000).msg);
        Assert.True(sender.Join(5000));
        Assert.True(_transfer.Connected);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(TransferTcp.MAX_PAYLOAD + 1)]
    [InlineData(int.MaxValue)]
    public void A_frame_longer_than_the_buffer_disconnects_with_a_log_line(int n)
    {
        ConnectAndAccept();
        // A bare header: the length under test, then type 0 from the untouched last two bytes.
        var bad = new byte[6];
        BinaryPrimitives.WriteInt32BigEndian(bad, n);
        _peer.SendRaw(RudpWireTests.Cat(TcpTestPeer.Frame(4, [4]), bad, new byte[100]));

        Assert.True(Waits.For(() => !_transfer.Connected, step: _transfer.Update));

        Assert.True(TestLog.WaitFor($"frame length {n} is outside 0..524282; disconnecting"));
        Assert.Equal(4, _transfer.Recv()?.msgType); // the frame before it was cut out and is kept
        Assert.Null(_transfer.Recv());
    }

    [Fact]
    public void The_server_closing_makes_Connected_false_without_any_call_by_the_owner()
    {
        ConnectAndAccept();
        _peer.CloseClient();

        // No step is passed, so Update is not called: the transfer has to notice the end of the
        // stream by itself.
        Assert.True(Waits.For(() => !_transfer.Connected));
    }

    [Fact]
    public void Messages_cut_out_before_a_disconnect_can_still_be_taken()
    {
        ConnectAndAccept();
        _peer.SendFrame(1, [1]);
        _peer.SendFrame(2, [2]);
        // Both messages must be in the queue before the hang-up, since bytes not yet cut into
        // messages are dropped by Disconnect.
        Assert.True(Waits.For(() => _transfer.queuedCount == 2, step: _transfer.Update));

        _transfer.Disconnect();

        Assert.False(_transfer.Connected);
        Assert.Equal(1, _transfer.Recv()?.msgType);
        Assert.Equal(2, _transfer.Recv()?.msgType);
    }

    [Fact]
    public void Undelivered_bytes_are_dropped_at_disconnect_and_a_reconnect_starts_clean()
    {
        ConnectAndAccept();
        // These 5 of 9 bytes are the length 3 and half the type. Were they kept, the next frame's
        // bytes would complete them into a message of type 0 with payload 0, 0, 1 instead of type
        // 2 with payload 9.
        _peer.SendRaw(TcpTestPeer.Frame(1, [1, 2, 3])[..5]);
        Assert.True(Waits.For(() => _transfer.bufferedCount == 5)); // half a frame in the buffer
        _transfer.Disconnect();

        ConnectAndAccept();
        _peer.SendFrame(2, [9]);
        var message = Receive();
        Assert.Equal(2, message.msgType);
        Assert.Equal([9], message.msg);
    }

    [Fact]
    public void Disconnect_closes_the_socket_so_the_server_sees_the_end()
    {
        ConnectAndAccept();
        _transfer.Disconnect();

        // Assert.Throws accepts the exact type only, so an exception derived from IOException,
        // such as EndOfStreamException, would fail here.
        Assert.Throws<IOException>(() => _peer.ReadExactly(1));
        Assert.False(_transfer.Connected);
        _transfer.Disconnect(); // twice is harmless
    }

    [Fact]
    public void Sending_while_not_connected_is_ignored()
    {
        _transfer.Send(1, [1]);
        ConnectAndAccept();
        _transfer.Disconnect();
        _transfer.Send(1, [1]);
        _transfer.SendString(1, "x");
        Assert.False(_transfer.Connected);
    }

    [Fact]
    public void Many_sends_go_out_whole_and_in_call_order()
    {
        ConnectAndAccept();
        const int count = 5000;
        // Reads while the main thread sends, so unread frames do not fill the socket buffers and
        // stall the sender. Lengths run from 0 to 699, so empty frames are covered too.
        var reader = new Thread(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var (type, payload) = _peer.ReadFrame();
                Assert.Equal(i & 0xFFFF, type);
                Assert.Equal(RudpWireTests.Bytes(i % 700, i), payload);
            }
        });
        reader.Start();

        for (var i = 0; i < count; i++)
        {
            _transfer.Send(i, RudpWireTests.Bytes(i % 700, i));
        }

        Assert.True(reader.Join(10000));
    }

    [Fact]
    public void A_connect_while_connected_replaces_the_old_connection()
    {
        ConnectAndAccept();
        var old = _peer.Client;
        ConnectAndAccept();

        Assert.Equal(0, old.Receive(new byte[1])); // the old one was closed
        _peer.SendFrame(6, [6]);
        Assert.Equal(6, Receive().msgType);
    }

    private static void AssertFrame(int type, byte[] payload, (int Type, byte[] Payload) frame)
    {
        Assert.Equal(type, frame.Type);
        Assert.Equal(payload, frame.Payload);
    }

    private void OnConnect()
    {
        // Stored before the count goes up, so a test that has seen the new count also sees the
        // thread id.
        _callbackThread = Environment.CurrentManagedThreadId;
        Interlocked.Increment(ref _callbacks);
    }

    private void ConnectAndAccept()
    {
        // Counting from the current value lets a test connect more than once, as each attempt adds
        // exactly one callback.
        var before = Volatile.Read(ref _callbacks);
        _transfer.Connect(_peer.EndPoint, OnConnect);
        _peer.Accept();
        Assert.True(Waits.For(() => Volatile.Read(ref _callbacks) == before + 1));
        Assert.True(_transfer.Connected);
    }

    private Message Receive(int timeoutMs = Waits.DEFAULT_MS)
    {
        Message? message = null;
        // Recv runs again after each Update, and the message is kept by the closure because taking
        // it removes it from the queue.
        Assert.True(Waits.For(() => (message = _transfer.Recv()) is not null, timeoutMs, _transfer.Update));
        return message!;
    }
}
