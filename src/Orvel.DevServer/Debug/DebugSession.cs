using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Net;

namespace Orvel.DevServer.Debug;

/// <summary>One TCP connection of a client's console: frames of a 4-byte big-endian payload length, a 2-byte type
/// and a UTF-8 JSON payload, both ways.</summary>
/// <remarks>The server's read loop reads; the prompt and the read loop send, one frame at a time under a lock.</remarks>
internal sealed class DebugSession : IDisposable
{
    /// <summary>The longest payload accepted from a client; a longer length field closes the connection.</summary>
    public const int MAX_PAYLOAD = 64 * 1024 * 1024;

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly object _sendLock = new();
    private volatile bool _closed;

    public DebugSession(TcpClient tcp)
    {
        _tcp = tcp;
        _tcp.NoDelay = true;
        _stream = tcp.GetStream();
        Remote = tcp.Client.RemoteEndPoint as IPEndPoint;
    }

    public IPEndPoint? Remote { get; }

    public bool IsOpen => !_closed;

    /// <summary>The registered client on this connection, once it has registered.</summary>
    public DebugClient? Client { get; set; }

    /// <summary>The next frame, or null when the client closed the connection.</summary>
    /// <exception cref="InvalidDataException">The length field is outside 0..<see cref="MAX_PAYLOAD"/>.</exception>
    /// <exception cref="IOException">The connection broke.</exception>
    public async Task<Message?> ReadAsync(CancellationToken token)
    {
        var header = new byte[TransferTcp.HEADER_SIZE];
        if (await _stream.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false, token).ConfigureAwait(false) < header.Length)
        {
            return null;
        }

        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length is < 0 or > MAX_PAYLOAD)
        {
            throw new InvalidDataException($"frame length {length} is outside 0..{MAX_PAYLOAD}");
        }

        var payload = new byte[length];
        await _stream.ReadExactlyAsync(payload, token).ConfigureAwait(false);
        return new Message(BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(4)), payload);
    }

    /// <summary>Sends one frame; false when the connection is closed or breaks (it is then closed).</summary>
    public bool Send(int msgType, string json)
    {
        var frame = TransferTcp.pack(msgType, Encoding.UTF8.GetBytes(json));
        lock (_sendLock)
        {
            if (_closed)
            {
                return false;
            }

            try
            {
                _stream.Write(frame);
                return true;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                Dispose();
                return false;
            }
        }
    }

    public void Dispose()
    {
        _closed = true;
        _tcp.Dispose();
    }
}
