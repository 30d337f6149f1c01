/*
 * Checks that a message payload decodes as UTF-8 and that a null payload gives null, pins the
 * numeric constants shared with peers, and confirms that a transfer subclass overriding nothing
 * stays inert. The tests share no state.
 */
using System.Net.Sockets;
using Net;

namespace Orvel.Transport.Tests;

public sealed class MessageTests
{
    [Fact]
    public void GetStringMsg_decodes_the_payload_as_utf8()
    {
        // Seven characters make ten bytes here (é takes two, ✓ three), so decoding one byte per
        // character would fail.
        Assert.Equal("héllo ✓", new Message(1, "héllo ✓"u8.ToArray()).GetStringMsg());
    }

    [Fact]
    public void GetStringMsg_gives_nothing_without_a_payload()
    {
        Assert.Null(new Message(1, null).GetStringMsg());
    }

    [Fact]
    public void The_wire_constants_keep_the_values_peers_rely_on()
    {
        Assert.Equal(524288, Definition.BUFFER_SIZE);
        Assert.Equal(512, Definition.UDP_SIZE);
        Assert.Equal(1, (int)NetProtocol.Tcp);
        Assert.Equal(2, (int)NetProtocol.Udp);
        Assert.Equal(524288, new Net.Buffer().bt.Length);
        Assert.Equal(494, TransferUdp.MAX_PAYLOAD);
        Assert.Equal(496, Rudp.MAX_MESSAGE_LEN);
        // GetValues sorts by value, so a member added, removed or renumbered fails here.
        Assert.Equal([1, 2, 3, 4], Enum.GetValues<TransferUdp.EDataType>().Select(v => (int)v));
    }

    [Fact]
    public void A_base_transfer_does_nothing()
    {
        using var transfer = new IdleTransfer();
        var called = 0;
        transfer.Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 1), () => called++);
        transfer.Send(1, [1]);
        transfer.Update();

        Assert.Null(transfer.Recv());
        Assert.False(transfer.Connected);
        Assert.Equal(0, called);
        transfer.Disconnect();
        // Disconnect must tolerate a repeat, even when nothing was ever connected.
        transfer.Disconnect();
    }

    private sealed class IdleTransfer : Transfer
    {
        public Socket? Socket => socket;
    }
}
