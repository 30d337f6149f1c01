using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Net;

namespace Orvel.Transport.Tests.Support;

/// <summary>A loopback UDP server for <see cref="TransferUdp"/>: answers <c>Sync</c> with <c>SyncAck</c>, runs one
/// <see cref="Net.Rudp"/> for its one client and counts the datagrams it gets. Built only on the library's public
/// surface, so a dev-server peer can start from it.</summary>
/// <remarks>A reading thread queues datagrams; everything else runs on the test's thread in <see cref="Pump"/>,
/// which the test calls once per tick like an owner's <c>Update</c>.</remarks>
internal sealed class UdpTestPeer : IDisposable
{
    /// <summary>The kind byte of <see cref="Flush"/>'s mark: no kind the transfer sends.</summary>
    private const byte MARK = 0xFF;

    private readonly Socket _socket;
    private readonly Thread _reader;
    private readonly ConcurrentQueue<(IPEndPoint From, byte[] Datagram)> _inbox = new();
    private readonly byte[] _input = new byte[Definition.BUFFER_SIZE];
    private int _inputLen;
    private volatile bool _stopped;
    private int _marks;

    public UdpTestPeer()
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _reader = new Thread(readLoop) { IsBackground = true, Name = "UdpTestPeer read" };
        _reader.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    /// <summary>The peer's reliable layer, ticked by <see cref="Pump"/> once the client is known.</summary>
    public Rudp Rudp { get; private set; } = new();

    /// <summary>The client, known from its first <c>Sync</c>.</summary>
    public IPEndPoint? Client { get; private set; }

    /// <summary>Answer <c>Sync</c> with <c>SyncAck</c>; off makes the peer silent during the handshake.</summary>
    public bool AnswerSync { get; set; } = true;

    /// <summary>Tick <see cref="Rudp"/> in <see cref="Pump"/>.</summary>
    public bool Ticking { get; set; } = true;

    /// <summary>Drops an incoming or outgoing <c>Data</c> datagram when it returns true (simulated loss).</summary>
    public Func<bool>? DropIncoming { get; set; }

    public Func<bool>? DropOutgoing { get; set; }

    public int SyncCount { get; private set; }

    public int FinCount { get; private set; }

    public int DataCount { get; private set; }

    public int OtherCount { get; private set; }

    /// <summary>Queues one typed message for the client.</summary>
    public void Send(int type, byte[] payload)
    {
        var message = new byte[2 + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(message, unchecked((ushort)type));
        payload.CopyTo(message, 2);
        Rudp.Send(message, message.Length);
    }

    /// <summary>The next message from the client, or null.</summary>
    public Message? Recv()
    {
        var data = Rudp.Recv();
        return data is null ? null : new Message(BinaryPrimitives.ReadInt16BigEndian(data), data[2..]);
    }

    /// <summary>Sends a raw datagram to the client.</summary>
    public void SendRaw(ReadOnlySpan<byte> datagram) =>
        _socket.SendTo(datagram, SocketFlags.None, Client ?? throw new InvalidOperationException("no client yet"));

    /// <summary>A <see cref="Pump"/> that first makes sure every datagram that reached the socket before this call
    /// is handled: a mark the peer sends itself comes out of the socket behind them.</summary>
    public void Flush()
    {
        var before = Volatile.Read(ref _marks);
        _socket.SendTo([MARK], SocketFlags.None, EndPoint);
        if (!Wait.Until(() => Volatile.Read(ref _marks) > before))
        {
            throw new TimeoutException("the peer's own mark did not come back");
        }

        Pump();
    }

    /// <summary>One tick: handles the datagrams that arrived, then ticks <see cref="Rudp"/> and sends its packages.</summary>
    public void Pump()
    {
        while (_inbox.TryDequeue(out var item))
        {
            var datagram = item.Datagram;
            switch ((TransferUdp.EDataType)datagram[0])
            {
                case TransferUdp.EDataType.Sync:
                    SyncCount++;
                    Client = item.From;
                    if (AnswerSync)
                    {
                        SendRaw([(byte)TransferUdp.EDataType.SyncAck]);
                    }

                    break;
                case TransferUdp.EDataType.Data:
                    DataCount++;
                    if (DropIncoming?.Invoke() != true && _inputLen + datagram.Length - 1 <= _input.Length)
                    {
                        datagram.AsSpan(1).CopyTo(_input.AsSpan(_inputLen));
                        _inputLen += datagram.Length - 1;
                    }

                    break;
                case TransferUdp.EDataType.Fin:
                    // The session is over: the client's next connection starts a new one.
                    FinCount++;
                    Rudp = new Rudp();
                    _inputLen = 0;
                    break;
                default:
                    OtherCount++;
                    break;
            }
        }

        if (!Ticking || Client is null)
        {
            return;
        }

        var packages = Rudp.Update(_input, _inputLen);
        _inputLen = 0;
        if (packages is null)
        {
            return;
        }

        var datagramOut = new byte[1 + Rudp.PACKAGE_LEN];
        datagramOut[0] = (byte)TransferUdp.EDataType.Data;
        foreach (var package in packages)
        {
            if (DropOutgoing?.Invoke() == true)
            {
                continue;
            }

            package.buffer.AsSpan(0, package.len).CopyTo(datagramOut.AsSpan(1));
            SendRaw(datagramOut.AsSpan(0, 1 + package.len));
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _socket.Dispose();
        _reader.Join(2000);
    }

    private void readLoop()
    {
        var buffer = new byte[65536];
        while (!_stopped)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int count;
            try
            {
                count = _socket.ReceiveFrom(buffer, ref from);
            }
            catch (Exception)
            {
                return;
            }

            if (count == 1 && buffer[0] == MARK && from.Equals(EndPoint))
            {
                Interlocked.Increment(ref _marks);
            }
            else if (count > 0)
            {
                _inbox.Enqueue(((IPEndPoint)from, buffer[..count]));
            }
        }
    }
}
