using Net;
using Orvel.TestSupport;
using Orvel.Transport.Tests.Support;

namespace Orvel.Transport.Tests;

/// <summary>Random datagrams from the server's own address into a connected <see cref="TransferUdp"/>.</summary>
public sealed class TransferUdpFuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Random_datagrams_never_make_Update_or_Recv_throw(int seed)
    {
        using var peer = new UdpTestPeer();
        using var transfer = new TransferUdp();
        transfer.Connect(peer.EndPoint, null);
        Assert.True(Waits.For(() => transfer.Connected, step: peer.Pump));
        peer.Ticking = false;

        var random = new Random(seed);
        Waits.For(() => !transfer.Connected, 3000, () =>
        {
            for (var i = 0; i < 5; i++)
            {
                var datagram = new byte[random.Next(1, 700)];
                random.NextBytes(datagram);
                if (random.Next(2) == 0)
                {
                    datagram[0] = (byte)TransferUdp.EDataType.Data;
                }

                peer.SendRaw(datagram);
            }

            transfer.Update();
            while (transfer.Recv() is not null)
            {
            }

            peer.Pump();
        });

        // Random packages are corrupt soon enough: the reliable layer crashes and the transfer hangs up.
        Assert.False(transfer.Connected);
        Assert.True(transfer.U.Crashed);
        transfer.Update();
    }
}
