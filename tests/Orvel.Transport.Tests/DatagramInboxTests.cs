/*
 * Sends three UDP datagrams over loopback to a DatagramInbox limited to four bytes, then drains it
 * with TryTake and checks content, order and sender. Disposing the inbox must also close the
 * socket it was given and leave nothing to take.
 */
using System.Net;
using System.Net.Sockets;
using Net;
using Orvel.TestSupport;

namespace Orvel.Transport.Tests;

public sealed class DatagramInboxTests
{
    [Fact]
    public void Datagrams_come_out_in_order_with_their_sender_and_an_over_long_one_is_dropped()
    {
        // Has no using, because the inbox takes ownership and closes it.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var inbox = new DatagramInbox(socket, "inbox test", maxLength: 4);
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sender.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Five bytes exceed the limit and are dropped; four bytes meet it exactly and are kept.
        foreach (var datagram in new byte[][] { [1], [2, 2, 2, 2, 2], [3, 3, 3, 3] })
        {
            sender.SendTo(datagram, socket.LocalEndPoint!);
        }

        var taken = new List<(IPEndPoint From, byte[] Datagram)>();
        Assert.True(Waits.For(() => taken.Count == 2, step: () =>
        {
            while (inbox.TryTake(out var from, out var datagram))
            {
                taken.Add((from, datagram));
            }
        }));

        Assert.Equal([[1], [3, 3, 3, 3]], taken.Select(t => t.Datagram));
        Assert.All(taken, t => Assert.Equal(sender.LocalEndPoint, t.From));
        inbox.Dispose();
        Assert.Throws<ObjectDisposedException>(() => socket.Send([0]));
        Assert.False(inbox.TryTake(out _, out _));
    }
}
