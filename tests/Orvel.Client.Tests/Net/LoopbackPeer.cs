using System.Net;
using System.Net.Sockets;

namespace Orvel.Client.Tests.Net;

/// <summary>The far end of a test connection: a listener on 127.0.0.1 and the sockets it accepted.</summary>
/// <remarks>Made by <see cref="NetRig.Peer"/>, which closes it after the client side.</remarks>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _accepted = [];

    public LoopbackPeer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>Accepts the next connection, stepping the rig's frames while it waits.</summary>
    public Socket Accept(NetRig rig)
    {
        using var cancel = new CancellationTokenSource(NetRig.Patience);
        var socket = rig.Await(_listener.AcceptSocketAsync(cancel.Token).AsTask(), "the client to connect");
        socket.ReceiveTimeout = (int)NetRig.Patience.TotalMilliseconds;
        socket.SendTimeout = (int)NetRig.Patience.TotalMilliseconds;
        _accepted.Add(socket);
        return socket;
    }

    /// <summary>True once the client has closed its end: the next read yields nothing.</summary>
    public static bool SeesClose(Socket socket)
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                if (socket.Receive(buffer) == 0)
                {
                    return true;
                }
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            return false;
        }
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes, within the socket's time-out.</summary>
    public static byte[] ReadExactly(Socket socket, int count)
    {
        var buffer = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = socket.Receive(buffer, read, count - read, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException($"closed after {read} of {count} bytes");
            }

            read += n;
        }

        return buffer;
    }

    /// <summary>Sends on a thread of its own, so a client that is not reading yet cannot block the test.</summary>
    public static Task SendInBackground(Socket socket, byte[] bytes, int chunk = int.MaxValue) => Background.Start(() => Send(socket, bytes, chunk));

    /// <summary>Sends the bytes in chunks, blocking until the system has taken them all.</summary>
    public static void Send(Socket socket, byte[] bytes, int chunk = int.MaxValue)
    {
        for (var at = 0; at < bytes.Length; at += chunk)
        {
            socket.Send(bytes, at, Math.Min(chunk, bytes.Length - at), SocketFlags.None);
        }
    }

    public void Dispose()
    {
        foreach (var socket in _accepted)
        {
            socket.Dispose();
        }

        _listener.Stop();
    }
}
