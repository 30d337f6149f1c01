using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Net;
using Orvel.TestSupport;

namespace Orvel.Transport.Tests.Support;

/// <summary>A loopback UDP server for <see cref="TransferUdp"/>: answers <c>Sync</c> with <c>SyncAck</c>, runs one
/// <see cref="Net.Rudp"/> for its one client and counts the datagrams it gets. Built only on the library's public
/// surface, so a dev-server peer can start from it.</summary>
/// <remarks>A <see cref="DatagramInbox"/> queues datagrams; everything else runs on the test's thread in <see cref="Pump"/>,
/// which the test calls once per tick like an owner's <c>Update</c>.</remarks>
internal sealed class UdpTestPeer : IDisposable
{
    /// <summary>The kind byte of <see cref="Flush"/>'s mark: no kind the transfer sends.</summary>
    private const byte MARK = 0xFF;

    private readonly Socket _socket;
    private readonly DatagramInbox _inbox;
    private readonly byte[] _input = new byte[Definition.BUFFER_SIZE];
    private int _inputLen;
    private int _marks;

    public UdpTestPeer()
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _inbox = new DatagramInbox(_socket, "UdpTestPeer read");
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
        var before = _marks;
        _socket.SendTo([MARK], SocketFlags.None, EndPoint);
        if (!Waits.For(() => _marks > before, step: HandleDatagrams))
        {
            throw new TimeoutException("the peer's own mark did not come back");
        }

        Pump();
    }

    /// <summary>One tick: handles the datagrams that arrived, then ticks <see cref="Rudp"/> and sends its packages.</summary>
    public void Pump()
    {
        HandleDatagrams();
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

    public void Dispose() => _inbox.Dispose();

    private void HandleDatagrams()
    {
        while (_inbox.TryTake(out var from, out var datagram))
        {
            if (datagram is [MARK] && from.Equals(EndPoint))
            {
                _marks++;
                continue;
            }

            switch ((TransferUdp.EDataType)datagram[0])
            {
                case TransferUdp.EDataType.Sync:
                    SyncCount++;
                    Client = from;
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
    }
}
