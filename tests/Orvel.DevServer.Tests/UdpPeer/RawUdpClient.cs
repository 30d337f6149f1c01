using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Net;

namespace Orvel.DevServer.Tests.UdpPeer;

/// <summary>A client of the UDP peer made by hand: one socket on 127.0.0.1 that keeps its port, datagrams of our
/// choosing, and a reliable layer that a test can replace to start over as a restarted client would.</summary>
internal sealed class RawUdpClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly byte[] _buffer = new byte[2048];

    public RawUdpClient(IPEndPoint server)
    {
        _server = server;
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public Rudp Reliable { get; private set; } = new();

    /// <summary>Echoed payloads as text, in the order delivered.</summary>
    public List<string> Echoes { get; } = [];

    /// <summary>Sends Sync until the SyncAck comes, with a new reliable layer: a client starting (or starting over).</summary>
    public void Handshake()
    {
        Reliable = new Rudp();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience)
        {
            Datagram([(byte)TransferUdp.EDataType.Sync]);
            if (_socket.Poll(100_000, SelectMode.SelectRead) && Receive() is [(byte)TransferUdp.EDataType.SyncAck, ..])
            {
                return;
            }
        }

        Assert.Fail("no SyncAck from the UDP peer");
    }

    public void Datagram(byte[] bytes) => _socket.SendTo(bytes, _server);

    public void Send(int type, string text)
    {
        var message = new byte[2 + Encoding.UTF8.GetByteCount(text)];
        BinaryPrimitives.WriteInt16BigEndian(message, (short)type);
        Encoding.UTF8.GetBytes(text, message.AsSpan(2));
        Reliable.Send(message);
    }

    /// <summary>Ticks the reliable layer against the server until <paramref name="done"/> holds; false after the patience.</summary>
    public bool PumpUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        var input = new List<byte>();
        while (watch.Elapsed < Patience)
        {
            input.Clear();
            while (_socket.Poll(input.Count == 0 ? 10_000 : 0, SelectMode.SelectRead))
            {
                if (Receive() is [(byte)TransferUdp.EDataType.Data, .. var package])
                {
                    input.AddRange(package);
                }
            }

            var packages = Reliable.Update([.. input], input.Count) ?? [];
            foreach (var package in packages)
            {
                Datagram([(byte)TransferUdp.EDataType.Data, .. package.buffer.AsSpan(0, package.len)]);
            }

            while (Reliable.Recv() is { Length: >= 2 } message)
            {
                Echoes.Add(Encoding.UTF8.GetString(message, 2, message.Length - 2));
            }

            if (done())
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose() => _socket.Dispose();

    private byte[] Receive()
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var count = _socket.ReceiveFrom(_buffer, ref from);
        return _buffer[..count];
    }
}
