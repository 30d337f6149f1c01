using System.Net;
using System.Net.Sockets;

namespace Orvel.Client.Tests.Net;

/// <summary>
/// A loopback port where nothing ever listens, held for the whole test run: a socket is bound to it, exclusively, but
/// never listens, so connects to it are refused and no other test's listener can be given it. A port that was only
/// found free and let go could be handed to a listener of a test running at the same time, which would then accept
/// a stray connection.
/// </summary>
internal static class RefusedPort
{
    private static readonly Socket Holder = Hold();

    public static int Port { get; } = ((IPEndPoint)Holder.LocalEndPoint!).Port;

    private static Socket Hold()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ExclusiveAddressUse = true };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
