/*
 * Drives the client transport, and a hand-made UDP client where datagrams must be exact, against
 * one DevUdpPeer that each test creates on loopback. A test connects, sends, and polls with Until
 * while it pumps the transport's Update and Recv, because echoes come out only through those
 * calls. What the peer did is then judged from the echoes, its ClientCount and the text it wrote
 * to the shared writer. A session is ended and its count awaited before the closing line is looked
 * for.
 */
using Net;
using Orvel.DevServer.UdpPeer;
using Orvel.TestSupport;

namespace Orvel.DevServer.Tests.UdpPeer;

/// <summary>The transport's UDP transfer against the dev server's UDP peer, both on loopback.</summary>
public sealed class DevUdpPeerTests : IDisposable
{
    private readonly StringWriter _output = new();
    private readonly DevUdpPeer _peer;
    private readonly TransferUdp _transfer = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, so clients take the address from the peer's
    /// EndPoint.
    /// </summary>
    public DevUdpPeerTests() => _peer = new DevUdpPeer(0, _output);

    public void Dispose()
    {
        _transfer.Dispose();
        _peer.Dispose();
    }

    [Fact]
    public void A_client_shakes_hands_gets_every_message_echoed_in_order_and_its_Fin_ends_the_session()
    {
        ConnectTransfer();

        // Text i carries i trailing x's, so every text differs in content and length, from 10
        // characters for message 0 to 211 for message 199. A lost, swapped or cut message
        // therefore breaks the equality below.
        var sent = Enumerable.Range(0, 200).Select(i => $"message {i} {new string('x', i)}").ToList();
        for (var i = 0; i < sent.Count; i++)
        {
            _transfer.SendString(i % 7, sent[i]);
        }

        var echoed = new List<Message>();
        Assert.True(Until(() =>
        {
            _transfer.Update();
            while (_transfer.Recv() is { } message)
            {
                echoed.Add(message);
            }

            return echoed.Count >= sent.Count;
        }));
        Assert.Equal(sent, echoed.Select(m => m.GetStringMsg()));
        Assert.Equal(Enumerable.Range(0, sent.Count).Select(i => i % 7), echoed.Select(m => m.msgType));
        Assert.Equal(1, _peer.ClientCount);

        Assert.Contains("closed after 200 messages", CloseAndOutput());
    }

    /// <summary>A message of 497 bytes (a 2-byte type and 495 payload bytes) that no package can carry back: in one
    /// datagram of 502 bytes, or its record split over three datagrams that the reliable layer reads as one stream.</summary>
    public static TheoryData<string, byte[][]> OversizedMessages
    {
        get
        {
            byte[] message = [0, 7, .. Enumerable.Repeat((byte)'x', 495)];
            // The record is 4 + 497 = 501 bytes. The split version cuts it into 2, 198 and 301
            // bytes, so the first cut falls inside the four leading bytes and the peer has to join
            // datagrams before it can read even those.
            byte[] record = [0x81, 0xF3, 0, 0, .. message];
            return new()
            {
                { "one datagram", [[(byte)TransferUdp.EDataType.Data, .. record]] },
                {
                    "three datagrams",
                    [
                        [(byte)TransferUdp.EDataType.Data, .. record[..2]],
                        [(byte)TransferUdp.EDataType.Data, .. record[2..200]],
                        [(byte)TransferUdp.EDataType.Data, .. record[200..]],
                    ]
                },
            };
        }
    }

    [Theory]
    [MemberData(nameof(OversizedMessages))]
    public void A_client_sending_a_message_too_long_to_echo_is_dropped_and_the_others_are_still_served(string how, byte[][] datagrams)
    {
        ConnectTransfer();
        // Proves the good session works before the bad client joins, so a failure after the drop
        // can be blamed on the drop.
        Assert.Equal(["before"], EchoOf("before"));

        using var bad = new RawUdpClient(_peer.EndPoint);
        bad.Handshake();
        foreach (var datagram in datagrams)
        {
            bad.Datagram(datagram);
        }

        Assert.True(Until(() => Output().Contains("dropped", StringComparison.Ordinal)), $"{how}: no line about the dropped client in:\n{Output()}");
        Assert.Equal(["after"], EchoOf("after"));
        // Two clients had shaken hands; one left means that the bad session is gone and the
        // transfer's is kept.
        Assert.Equal(1, _peer.ClientCount);
    }

    [Fact]
    public void A_Sync_from_an_address_with_a_session_starts_a_new_session_there()
    {
        using var client = new RawUdpClient(_peer.EndPoint);
        client.Handshake();
        client.Send(1, "first");
        client.Send(1, "second");
        Assert.True(client.PumpUntil(() => client.Echoes.Count == 2));

        // Restarted on the same port: a new reliable layer that starts again at message 0.
        client.Echoes.Clear();
        // The socket, and so the address, stays the same while Handshake replaces the reliable
        // layer.
        client.Handshake();
        client.Send(1, "again");
        // Stops at one or more echoes, so that a leftover from the old session fails the exact
        // comparison below instead of running out the wait.
        Assert.True(client.PumpUntil(() => client.Echoes.Count >= 1), $"no echo in the new session:\n{Output()}");
        Assert.Equal(["again"], client.Echoes);
        Assert.Contains("started a new session after 2 messages", Output());
        Assert.Equal(1, _peer.ClientCount);
    }

    [Fact]
    public void A_transfer_that_connects_again_after_Disconnect_starts_a_new_session_with_nothing_of_the_old()
    {
        ConnectTransfer();
        Assert.Equal(["one", "two"], EchoOf("one", "two"));
        _transfer.Disconnect();
        // The old session must be gone before connecting again, or the next handshake would meet
        // it.
        Assert.True(Until(() => _peer.ClientCount == 0));

        ConnectTransfer();
        Assert.Equal(["three"], EchoOf("three"));
        // Only the second session can give this count: the first carried two messages, so a
        // carried-over session would report three.
        Assert.Contains("closed after 1 messages", CloseAndOutput());
    }

    private string CloseAndOutput()
    {
        _transfer.Disconnect();
        Assert.True(Until(() => _peer.ClientCount == 0));
        return Output();
    }

    private void ConnectTransfer()
    {
        var connected = 0;
        // Nothing here calls Update, so the callback must arrive without it; the counter is atomic
        // because that may be on another thread.
        _transfer.Connect(_peer.EndPoint, () => Interlocked.Increment(ref connected));
        Assert.True(Until(() => Volatile.Read(ref connected) == 1));
        Assert.True(_transfer.Connected);
    }

    /// <summary>Sends each text and collects echoes until as many came back, then a few ticks more for any extra.</summary>
    private List<string> EchoOf(params string[] texts)
    {
        foreach (var text in texts)
        {
            _transfer.SendString(1, text);
        }

        var echoed = new List<string>();
        var settle = 0;
        Assert.True(Until(() =>
        {
            _transfer.Update();
            while (_transfer.Recv() is { } message)
            {
                echoed.Add(message.GetStringMsg() ?? "");
            }

            // The && leaves settle alone until enough echoes are in. It then takes 11 further
            // checks, each pumping the transport again, so a duplicate lands in the list and fails
            // the caller's comparison.
            return echoed.Count >= texts.Length && ++settle > 10;
        }), $"echoes so far: {string.Join(", ", echoed)}\n{Output()}");
        return echoed;
    }

    private string Output()
    {
        lock (_output)
        {
            return _output.ToString();
        }
    }

    private static bool Until(Func<bool> done) => Waits.For(done, 10_000);
}
