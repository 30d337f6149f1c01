/*
 * Checks how a NetTransfer's sending side ends: by a time-out when the server stops reading, and
 * by an orderly Disconnect after the last bytes. Both tests connect to a loopback peer and step
 * frames until the probe has seen the established event, then look at the outcome from both ends
 * of the connection.
 */
using System.Net.Sockets;

namespace Orvel.Client.Tests.Net;

public sealed class NetTransferSendTests
{
    [Fact]
    public void A_server_that_stops_reading_is_a_lost_connection_after_the_send_time_out()
    {
        using var rig = new NetRig();
        var peer = rig.Peer();
        var transfer = rig.Transfer();
        // Set before Connect and kept short, so the test need not sit through a long wait; the
        // warning below prints it as 0.3 s.
        transfer.SendTimeout = TimeSpan.FromMilliseconds(300);
        var probe = new TransferProbe(transfer);
        transfer.Connect("127.0.0.1", peer.Port);
        var server = peer.Accept(rig);
        rig.FramesUntil(() => probe.Established == 1, "the established event");

        // The server reads nothing: sends of 60 KB fill the system's buffers, and then one waits out the time-out.
        var frame = new byte[60_000];
        var sends = 0;
        var sending = Background.Start(() =>
        {
            // The time-out makes Connected false, which ends the loop. The cap of 100,000 sends
            // ends it as well if that does not happen, and the wait for the lost event then fails.
            while (transfer.Connected && sends < 100_000)
            {
                transfer.Send(frame);
                sends++;
            }
        });
        rig.Await(sending, "the sends to end");
        rig.FramesUntil(() => probe.Lost == 1, "the lost event");

        Assert.False(transfer.Connected);
        Assert.Contains("[ NetTransfer ] Send fail: the server took nothing for 0.3 s", rig.WarningLines());
        Assert.Empty(rig.ErrorLines());
        Assert.True(LoopbackPeer.SeesClose(server));
    }

    [Fact]
    public void Disconnect_ends_the_stream_in_order_so_the_server_reads_every_byte_and_then_the_end()
    {
        using var rig = new NetRig();
        var peer = rig.Peer();
        var transfer = rig.Transfer();
        var probe = new TransferProbe(transfer);
        transfer.Connect("127.0.0.1", peer.Port);
        var server = peer.Accept(rig);
        rig.FramesUntil(() => probe.Established == 1, "the established event");

        var sent = new byte[200_000];
        new Random(5).NextBytes(sent);
        transfer.Send(sent[..100_000]);
        transfer.Send(sent[100_000..]);
        // The server has read nothing yet, so Disconnect comes while the 200,000 bytes may still
        // be on their way and must not discard them.
        transfer.Disconnect();

        Assert.Equal(sent, LoopbackPeer.ReadExactly(server, sent.Length));
        // Receive gives zero at an orderly end, whereas a reset would throw. Record.Exception
        // turns either failure into a value that is not null.
        var end = Record.Exception(() => Assert.Equal(0, server.Receive(new byte[16])));
        Assert.Null(end);
        Assert.Equal(0, probe.Lost);
    }
}
