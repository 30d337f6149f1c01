using System.Buffers.Binary;
using System.Net;
using Net;

namespace Orvel.DevServer.UdpPeer;

/// <summary>One client of the UDP peer: its address and its own reliable layer, ticked by the peer.</summary>
internal sealed class UdpPeerClient(IPEndPoint address)
{
    private readonly byte[] _input = new byte[Definition.BUFFER_SIZE];
    private int _inputLength;

    public IPEndPoint Address { get; } = address;

    public Rudp Reliable { get; } = new();

    public long MessagesReceived { get; private set; }

    /// <summary>The client has sent data in this session, so a new <c>Sync</c> from it starts another session.</summary>
    public bool HasInput { get; private set; }

    /// <summary>Keeps the payload of a data datagram for the next tick; a tick's input that would overflow is dropped (the layer asks again).</summary>
    public void Accept(ReadOnlySpan<byte> package)
    {
        HasInput = true;
        if (_inputLength + package.Length <= _input.Length)
        {
            package.CopyTo(_input.AsSpan(_inputLength));
            _inputLength += package.Length;
        }
    }

    /// <summary>Ticks the reliable layer and hands each received typed message to <paramref name="received"/>.</summary>
    /// <returns>The packages to send, or null.</returns>
    public List<Rudp.PackageBuffer>? Tick(Action<UdpPeerClient, int, byte[]> received)
    {
        var packages = Reliable.Update(_input, _inputLength);
        _inputLength = 0;
        while (Reliable.Recv() is { Length: >= 2 } message)
        {
            MessagesReceived++;
            received(this, BinaryPrimitives.ReadInt16BigEndian(message), message[2..]);
        }

        return packages;
    }

    /// <summary>Queues a typed message: a 2-byte big-endian type, then the payload.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The message is longer than a package can carry.</exception>
    public void Send(int type, ReadOnlySpan<byte> payload)
    {
        var message = new byte[2 + payload.Length];
        BinaryPrimitives.WriteInt16BigEndian(message, unchecked((short)type));
        payload.CopyTo(message.AsSpan(2));
        Reliable.Send(message);
    }
}
