using System.Net;
using System.Net.Sockets;

namespace Orvel.Benchmarks.Transport;

/// <summary>A loopback listener and helpers shared by the TCP transfer benchmarks.</summary>
internal static class LoopbackPair
{
    public static TcpListener Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    public static Socket Accept(TcpListener listener)
    {
        var accept = listener.AcceptSocketAsync();
        if (!accept.Wait(5000))
        {
            throw new TimeoutException("no client connected");
        }

        accept.Result.NoDelay = true;
        return accept.Result;
    }

    public static byte[] Frames(int payloadSize, int count)
    {
        var frame = global::Net.TransferTcp.pack(7, new byte[payloadSize]);
        var block = new byte[frame.Length * count];
        for (var i = 0; i < count; i++)
        {
            frame.CopyTo(block, i * frame.Length);
        }

        return block;
    }

    /// <summary>Spins until <paramref name="done"/> holds; throws after 10 s so a broken run cannot hang.</summary>
    public static void SpinUntil(Func<bool> done)
    {
        if (!SpinWait.SpinUntil(done, 10000))
        {
            throw new TimeoutException("the benchmark's peer stopped");
        }
    }
}
