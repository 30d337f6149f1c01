/*
 * Runs a TransferUdp against a UdpTestPeer on loopback, where each datagram starts with a kind
 * byte such as Sync, SyncAck, Data or Fin. The peer answers when it is pumped, so waits pass its
 * Pump as their step; leaving it out keeps the peer still. ConnectToPeer completes the Sync and
 * SyncAck exchange, after which Run plays both sides in turns and gathers what each has received.
 * Tests steer the peer through AnswerSync, Ticking and the drop hooks before or between these
 * calls. The transfer is driven by its owner: queued messages leave with Update and arrive through
 * Recv.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Net;
using Orvel.TestSupport;
using Orvel.Transport.Tests.Support;

namespace Orvel.Transport.Tests;

/// <summary><see cref="TransferUdp"/> against a loopback UDP peer that speaks the handshake and the reliable layer.</summary>
public sealed class TransferUdpTests : IDisposable
{
    private readonly UdpTestPeer _peer = new();
    private readonly TransferUdp _transfer = new();
    /// <summary>
    /// Named by sender: what the client has received from the peer, and below, what the peer has
    /// received from the client. Run appends to both and nothing clears them, so counts carry on
    /// over a reconnect.
    /// </summary>
    private readonly List<Message> _fromPeer = [];
    private readonly List<Message> _fromClient = [];
    private int _callbacks;

    public void Dispose()
    {
        _transfer.Dispose();
        _peer.Dispose();
    }

    [Fact]
    public void A_server_that_answers_the_first_Sync_connects_with_one_Sync_sent()
    {
        _transfer.Connect(_peer.EndPoint, OnConnect);

        Assert.True(Waits.For(() => Volatile.Read(ref _callbacks) == 1, step: _peer.Pump));
        Assert.True(_transfer.Connected);
        Assert.True(Waits.For(() => !_transfer.threadConnect!.IsAlive)); // nothing more can be sent
        _peer.Flush();
        Assert.Equal(1, _peer.SyncCount);
        Assert.Equal(1, _callbacks);
    }

    [Fact]
    public void With_no_answer_the_attempt_ends_after_50_Sync_datagrams_with_Connected_false()
    {
        _peer.AnswerSync = false;
        var watch = Stopwatch.StartNew();
        _transfer.Connect(_peer.EndPoint, OnConnect);

        Assert.True(Waits.For(() => Volatile.Read(ref _callbacks) == 1, 8000, _peer.Pump));
        // 50 Sync datagrams in no less than 4500 ms come to at least 90 ms per attempt.
        Assert.InRange(watch.ElapsedMilliseconds, 4500, 8000);
        Assert.False(_transfer.Connected);
        Assert.True(Waits.For(() => !_transfer.threadConnect!.IsAlive));
        _peer.Flush();
        Assert.Equal(TransferUdp.SYNC_ATTEMPTS, _peer.SyncCount);
        Assert.True(TestLog.WaitFor($"no answer from {_peer.EndPoint} to 50 Sync datagrams"));
        Assert.True(_transfer.threadRead!.IsAlive); // the reading thread waits until Disconnect

        _transfer.Disconnect();
        Assert.Equal(1, _callbacks);
        Assert.Equal(0, _peer.FinCount);
    }

    [Fact]
    public void A_SyncAck_from_another_port_of_the_server_address_is_ignored()
    {
        _peer.AnswerSync = false;
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        other.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _transfer.Connect(_peer.EndPoint, OnConnect);
        // The peer learns the client's address from its first Sync; the stray answer needs that
        // address as its target.
        Assert.True(Waits.For(() => _peer.Client is not null, step: _peer.Pump));

        other.SendTo([(byte)TransferUdp.EDataType.SyncAck], _peer.Client!);
        // This wait is meant to run out: 300 ms without a step, then the real answer below shows
        // that the attempt is still open.
        Assert.False(Waits.For(() => _transfer.Connected, 300));

        _peer.AnswerSync = true;
        Assert.True(Waits.For(() => Volatile.Read(ref _callbacks) == 1, step: _peer.Pump));
        Assert.True(_transfer.Connected);
    }

    [Fact]
    public void Data_from_another_port_is_ignored_after_the_handshake()
    {
        ConnectToPeer();
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        other.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Kind byte, then a data record with id 0 whose message is type 0x0063 and payload 0xEE.
        var forged = RudpWireTests.Cat([(byte)TransferUdp.EDataType.Data], RudpWireTests.Data(0, [0x00, 0x63, 0xEE]));
        other.SendTo(forged, _peer.Client!);

        // Taken, the forged id 0 would come first and push the peer's own id 0 out as a duplicate.
        _peer.Send(5, [5]);
        _peer.Send(6, [6]);
        Assert.True(Run(() => _fromPeer.Count == 2));

        Assert.Equal([5, 6], _fromPeer.Select(m => m.msgType));
    }

    [Fact]
    public void Messages_go_both_ways_with_16_bit_types()
    {
        ConnectToPeer();
        // Types are cut to 16 bits and read back as signed: 70000 is 0x11170 and arrives as
        // 0x1170, while -1 travels as 0xFFFF and arrives as -1.
        _transfer.Send(70000, [1, 2]);
        _transfer.SendString(-1, "héllo");
        _transfer.Send(3, null);
        _peer.Send(0xFFFF, "ok"u8.ToArray());
        _peer.Send(0x1234, []);

        Assert.True(Run(() => _fromClient.Count == 3 && _fromPeer.Count == 2));

        Assert.Equal([0x1170, -1, 3], _fromClient.Select(m => m.msgType));
        Assert.Equal([1, 2], _fromClient[0].msg);
        Assert.Equal("héllo", _fromClient[1].GetStringMsg());
        Assert.Empty(_fromClient[2].msg!);
        Assert.Equal([-1, 0x1234], _fromPeer.Select(m => m.msgType));
        Assert.Equal("ok", _fromPeer[0].GetStringMsg());
        Assert.Empty(_fromPeer[1].msg!);
    }

    [Fact]
    public void Send_before_the_handshake_queues_the_message_for_the_first_Update()
    {
        // Unlike TransferTcp, which ignores a send while not connected, this one keeps the
        // message.
        _transfer.Send(9, [9, 9]);
        _transfer.Connect(_peer.EndPoint, OnConnect);
        _transfer.Update(); // not connected yet: nothing goes out, nothing ticks

        Assert.True(Waits.For(() => _transfer.Connected, step: _peer.Pump));
        // Connected is true but Update has not run since, so the message is still waiting; the
        // first frame of Run sends it.
        Assert.Equal(0, _peer.DataCount);

        Assert.True(Run(() => _fromClient.Count == 1));
        Assert.Equal(9, _fromClient[0].msgType);
    }

    [Fact]
    public void After_Disconnect_of_a_connected_transfer_the_server_receives_one_Fin()
    {
        ConnectToPeer();
        _transfer.Disconnect();
        _transfer.Disconnect();

        // Waiting for at least one and flushing before the exact check lets a second Fin, if sent,
        // be counted.
        Assert.True(Waits.For(() => _peer.FinCount >= 1, step: _peer.Pump));
        _peer.Flush();
        Assert.Equal(1, _peer.FinCount);
        Assert.False(_transfer.Connected);
    }

    [Fact]
    public void A_disconnect_during_the_handshake_ends_the_attempt_once_and_sends_no_Fin()
    {
        _peer.AnswerSync = false;
        _transfer.Connect(_peer.EndPoint, OnConnect);
        Assert.True(Waits.For(() => _peer.SyncCount >= 1, step: _peer.Pump));

        _transfer.Disconnect();

        // Read without a wait: Disconnect returns only after the attempt has called back and its
        // thread has ended.
        Assert.Equal(1, _callbacks);
        Assert.False(_transfer.threadConnect!.IsAlive);
        _peer.Flush();
        Assert.Equal(1, _callbacks);
        Assert.Equal(0, _peer.FinCount);
        Assert.InRange(_peer.SyncCount, 1, 2);
    }

    [Fact]
    public void A_Data_datagram_before_the_handshake_is_ignored_and_made_good_by_a_later_message()
    {
        _peer.AnswerSync = false;
        _transfer.Connect(_peer.EndPoint, OnConnect);
        Assert.True(Waits.For(() => _peer.Client is not null, step: _peer.Pump));
        _peer.Send(1, [1]);
        _peer.Pump(); // id 0 goes out before the SyncAck: the client drops it
        // With ticking off, the peer's reliable layer cannot repeat id 0 while the handshake is
        // finishing.
        _peer.Ticking = false;

        _peer.AnswerSync = true;
        Assert.True(Waits.For(() => _transfer.Connected, step: _peer.Pump));
        _peer.Ticking = true;
        // This message has id 1, which shows the client that id 0 is missing; message 1 has to be
        // sent again and come out first.
        _peer.Send(2, [2]);

        Assert.True(Run(() => _fromPeer.Count == 2));
        Assert.Equal([1, 2], _fromPeer.Select(m => m.msgType));
    }

    [Fact]
    public void A_Data_datagram_before_the_handshake_is_made_good_by_the_tail_probe_alone()
    {
        _peer.AnswerSync = false;
        _transfer.Connect(_peer.EndPoint, OnConnect);
        Assert.True(Waits.For(() => _peer.Client is not null, step: _peer.Pump));
        _peer.Send(1, [1]);
        _peer.Pump();
        _peer.Ticking = false;
        _peer.AnswerSync = true;
        Assert.True(Waits.For(() => _transfer.Connected, step: _peer.Pump));
        // No later message follows, so no higher id reveals the gap; ticking alone has to get
        // message 1 across.
        _peer.Ticking = true;

        Assert.True(Run(() => _fromPeer.Count == 1));
        Assert.Equal(1, _fromPeer[0].msgType);
    }

    [Theory]
    [InlineData(1, 0.0)]
    [InlineData(2, 0.1)]
    [InlineData(3, 0.3)]
    public void A_lossy_exchange_delivers_every_message_once_and_in_order_both_ways(int seed, double loss)
    {
        var random = new Random(seed);
        // Set before connecting, so Sync and SyncAck can be lost too. NextDouble is never below
        // 0.0, so the first case drops nothing.
        _peer.DropIncoming = () => random.NextDouble() < loss;
        _peer.DropOutgoing = () => random.NextDouble() < loss;
        ConnectToPeer();
        const int count = 200;
        for (var i = 0; i < count; i++)
        {
            // Payloads of 0 to 199 bytes here, as 200 messages stay below the limit of 494; the
            // peer's run from 0 to 99.
            _transfer.Send(i, RudpWireTests.Bytes(i % TransferUdp.MAX_PAYLOAD, i));
            _peer.Send(i, RudpWireTests.Bytes(i % 100, i));
            if (i % 20 == 0)
            {
                Run(() => true);
            }
        }

        // The text is built after the wait has finished, so a failure reports the final counts.
        Assert.True(Run(() => _fromClient.Count == count && _fromPeer.Count == count, 10000),
            $"peer has {_fromClient.Count}, client has {_fromPeer.Count}");
        Assert.Equal(Enumerable.Range(0, count), _fromClient.Select(m => m.msgType));
        Assert.Equal(Enumerable.Range(0, count), _fromPeer.Select(m => m.msgType));
        Assert.All(_fromClient, m => Assert.Equal(RudpWireTests.Bytes(m.msgType % TransferUdp.MAX_PAYLOAD, m.msgType), m.msg));
        Assert.True(_transfer.Connected);
    }

    [Fact]
    public void A_crashed_reliable_layer_disconnects_at_the_next_Update_sending_Fin_first()
    {
        ConnectToPeer();
        // The request names 500 although the client has sent no message, which the reliable layer
        // cannot satisfy.
        _peer.SendRaw(RudpWireTests.Cat([(byte)TransferUdp.EDataType.Data], RudpWireTests.Request(500)));

        Assert.True(Run(() => !_transfer.Connected));

        Assert.True(_transfer.U.Crashed);
        Assert.True(TestLog.WaitFor("the reliable layer has crashed; disconnecting"));
        Assert.True(Waits.For(() => _peer.FinCount == 1, step: _peer.Pump));
        _transfer.Update();
        Assert.False(_transfer.Connected);
    }

    [Theory]
    [InlineData(512, true)]
    [InlineData(513, false)]
    [InlineData(600, false)]
    [InlineData(2000, false)]
    public void A_datagram_over_512_bytes_is_dropped_and_the_connection_goes_on(int size, bool taken)
    {
        ConnectToPeer();
        // One data record (id 0) that fills the datagram: 1 kind byte, 2 header bytes, 2 id bytes, the message.
        var message = RudpWireTests.Bytes(size - 5, 1);
        // The first two bytes are the big-endian type 0x002A. At size 512 the message is 507 bytes
        // long, leaving 505 of payload, more than the 494 that Send allows.
        message[0] = 0x00;
        message[1] = 0x2A;
        _peer.SendRaw(RudpWireTests.Cat([(byte)TransferUdp.EDataType.Data], RudpWireTests.Data(0, message)));

        if (taken)
        {
            Assert.True(Run(() => _fromPeer.Count == 1));
            Assert.Equal(0x2A, Assert.Single(_fromPeer).msgType);
            return;
        }

        Assert.True(TestLog.WaitFor($"dropped a datagram of more than 512 bytes from {_peer.EndPoint}"));
        Assert.False(_transfer.U.Crashed);
        // Had the datagram been taken, its id 0 would make the peer's first message a duplicate that never shows.
        _peer.Send(7, [7]);
        Assert.True(Run(() => _fromPeer.Count == 1));
        Assert.Equal(7, Assert.Single(_fromPeer).msgType);
    }

    [Fact]
    public void A_payload_over_494_bytes_is_logged_and_not_sent()
    {
        ConnectToPeer();
        // One byte over the limit, followed by one exactly at it. Type 2 arriving as the first
        // message shows that the refused one took no place in the sequence.
        _transfer.Send(0x4242, new byte[TransferUdp.MAX_PAYLOAD + 1]);
        _transfer.Send(2, new byte[TransferUdp.MAX_PAYLOAD]);

        Assert.True(Run(() => _fromClient.Count == 1));
        Assert.Equal(2, _fromClient[0].msgType);
        Assert.Equal(TransferUdp.MAX_PAYLOAD, _fromClient[0].msg!.Length);
        // The log prints the type in decimal, so 0x4242 appears as 16962.
        Assert.True(TestLog.WaitFor($"message of type {0x4242} has 495 payload bytes, more than 494; not sent"));
    }

    [Fact]
    public void A_message_too_short_to_hold_a_type_is_skipped()
    {
        ConnectToPeer();
        // Goes straight to the reliable layer, past the peer's Send, which would put a 2-byte type
        // in front.
        _peer.Rudp.Send([0x01], 1);
        _peer.Send(3, [3]);

        Assert.True(Run(() => _fromPeer.Count == 1));
        Assert.Equal(3, _fromPeer[0].msgType);
        Assert.True(TestLog.WaitFor("dropped a message of 1 bytes: too short to hold a type"));
    }

    [Fact]
    public void A_connect_that_cannot_start_calls_back_at_once()
    {
        // An IPv6 end point cannot start here, though TransferTcp takes one. Both failures call
        // back before Connect returns, so the counts need no wait.
        _transfer.Connect(new IPEndPoint(IPAddress.IPv6Loopback, 9), OnConnect);
        Assert.Equal(1, _callbacks);
        Assert.False(_transfer.Connected);
        _transfer.Connect(null!, OnConnect);
        Assert.Equal(2, _callbacks);
    }

    [Fact]
    public void The_transfer_can_connect_again_after_a_disconnect()
    {
        ConnectToPeer();
        _transfer.Send(1, [1]);
        Assert.True(Run(() => _fromClient.Count == 1));
        _transfer.Disconnect();

        ConnectToPeer();
        _transfer.Send(2, [2]);
        Assert.True(Run(() => _fromClient.Count == 2));
        Assert.Equal([1, 2], _fromClient.Select(m => m.msgType));
        Assert.Equal(2, _callbacks);
    }

    private void OnConnect() => Interlocked.Increment(ref _callbacks);

    private void ConnectToPeer()
    {
        var before = Volatile.Read(ref _callbacks);
        _transfer.Connect(_peer.EndPoint, OnConnect);
        Assert.True(Waits.For(() => Volatile.Read(ref _callbacks) == before + 1, step: _peer.Pump));
        Assert.True(_transfer.Connected);
    }

    /// <summary>Owner frames: client Update and Recv, then a peer tick, until <paramref name="done"/> holds.</summary>
    private bool Run(Func<bool> done, int timeoutMs = Waits.DEFAULT_MS) =>
        Waits.For(done, timeoutMs, () =>
        {
            _transfer.Update();
            while (_transfer.Recv() is { } m)
            {
                _fromPeer.Add(m);
            }

            // The client has gone first, so its messages from this frame can reach the peer's Pump
            // in the same round.
            _peer.Pump();
            while (_peer.Recv() is { } m)
            {
                _fromClient.Add(m);
            }
        });
}
