/*
 * Listens on a loopback port, accepts clients one at a time and lets a test write and read frames
 * or raw bytes on the accepted socket. A frame is a 4-byte big-endian payload length, a 2-byte
 * big-endian type and then the payload. Accept has to run before anything that sends or reads,
 * because those go through Client, the latest accepted socket. Calls block the test's thread up to
 * the time-outs that Accept sets.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Orvel.TestSupport;

namespace Orvel.Transport.Tests.Support;

/// <summary>A small loopback TCP server that speaks the transport's frame format by hand.</summary>
internal sealed class TcpTestPeer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<Socket> _earlier = [];
    private Socket? _client;

    private TcpTestPeer()
    {
        // Port 0 lets the system pick a free port, so parallel tests don't collide; EndPoint
        // reports the one chosen.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    public Socket Client => _client ?? throw new InvalidOperationException("no client accepted yet");

    public static TcpTestPeer Start() => new();

    /// <summary>A loopback port on which nothing listens (bound once, then released).</summary>
    public static IPEndPoint UnusedEndPoint()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var endPoint = (IPEndPoint)listener.LocalEndpoint;
        listener.Stop();
        return endPoint;
    }

    public static byte[] Frame(int type, byte[] payload)
    {
        var frame = new byte[6 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        // Only the low 16 bits survive: -1 is written as FF FF, and ReadFrame gives it back as
        // 65535.
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), unchecked((ushort)type));
        payload.CopyTo(frame, 6);
        return frame;
    }

    /// <summary>Accepts the next client, waiting at most <paramref name="timeoutMs"/>.</summary>
    public Socket Accept(int timeoutMs = Waits.DEFAULT_MS)
    {
        var client = Waits.Result(_listener.AcceptSocketAsync(), timeoutMs / 1000.0, "a client to connect");
        if (_client is not null)
        {
            // An earlier client stays open when a new one is accepted, so the other side sees no
            // hang-up; Dispose closes it.
            _earlier.Add(_client);
        }

        _client = client;
        // These limits also bound later reads and sends, so a missing frame ends in a
        // SocketException instead of a hang.
        _client.ReceiveTimeout = timeoutMs;
        _client.SendTimeout = timeoutMs;
        _client.NoDelay = true;
        return _client;
    }

    public void SendRaw(ReadOnlySpan<byte> bytes) => Client.Send(bytes);

    public void SendFrame(int type, byte[] payload) => SendRaw(Frame(type, payload));

    /// <summary>Reads one frame; throws (a socket time-out) if none arrives in time.</summary>
    public (int Type, byte[] Payload) ReadFrame()
    {
        var header = ReadExactly(6);
        var n = BinaryPrimitives.ReadInt32BigEndian(header);
        var type = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4));
        return (type, ReadExactly(n));
    }

    public byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        var done = 0;
        while (done < count)
        {
            // TCP may deliver fewer bytes than asked for, so the loop reads on at the offset; 0
            // means the other side has closed.
            var got = Client.Receive(bytes, done, count - done, SocketFlags.None);
            if (got == 0)
            {
                throw new IOException("the client closed the connection");
            }

            done += got;
        }

        return bytes;
    }

    /// <summary>Closes the accepted connection (the listener keeps listening).</summary>
    public void CloseClient()
    {
        _client?.Dispose();
        _client = null;
    }

    public void Dispose()
    {
        CloseClient();
        _earlier.ForEach(s => s.Dispose());
        _listener.Stop();
        _listener.Dispose();
    }
}
