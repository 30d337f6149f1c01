/*
 * Gives the tests a blocking TCP client with no logic of the client library in between, so they
 * control and see the exact bytes. ConnectAsync yields a connected instance, Frame builds the wire
 * form of a payload, and ReadFrame takes one such frame off the stream. SeesClose consumes
 * whatever is left, so it belongs after the last read.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Orvel.DevServer.Tests.GameServer;

/// <summary>A plain socket client of the dev game server, with time-outs on every read and write.</summary>
internal sealed class RawClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private RawClient(Socket socket) => Socket = socket;

    public Socket Socket { get; }

    public static async Task<RawClient> ConnectAsync(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            ReceiveTimeout = (int)Patience.TotalMilliseconds,
            SendTimeout = (int)Patience.TotalMilliseconds,
        };
        // The socket's send and receive time-outs do not cover connecting, so the token limits
        // that step.
        using var cancel = new CancellationTokenSource(Patience);
        await socket.ConnectAsync(IPAddress.Loopback, port, cancel.Token);
        return new RawClient(socket);
    }

    /// <summary>
    /// The big-endian length counts its own four bytes: the payload 1, 2, 3 becomes 0, 0, 0, 7, 1,
    /// 2, 3, and an empty payload becomes 0, 0, 0, 4.
    /// </summary>
    public static byte[] Frame(byte[] payload)
    {
        var frame = new byte[payload.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    public void Send(byte[] bytes) => Socket.Send(bytes);

    /// <summary>Reads one whole frame, length field included.</summary>
    public byte[] ReadFrame()
    {
        var header = ReadExactly(4);
        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        return [.. header, .. ReadExactly(length - 4)];
    }

    /// <summary>True once the server has closed this connection.</summary>
    public bool SeesClose()
    {
        var buffer = new byte[65_536];
        try
        {
            // Discards data still in flight until Receive returns 0, the sign of an orderly close.
            // A reset counts as a close too, but a time-out is not caught and fails the test.
            while (Socket.Receive(buffer) > 0)
            {
            }

            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    public void Dispose() => Socket.Dispose();

    private byte[] ReadExactly(int count)
    {
        var buffer = new byte[count];
        for (var read = 0; read < count;)
        {
            // TCP may hand over fewer bytes than asked for, so the loop continues at the offset
            // reached. A count of 0 returns at once without touching the socket.
            var n = Socket.Receive(buffer, read, count - read, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException($"closed after {read} of {count} bytes");
            }

            read += n;
        }

        return buffer;
    }
}
