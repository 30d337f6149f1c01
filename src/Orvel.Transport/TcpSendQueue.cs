using System.Net.Sockets;

namespace Net;

/// <summary>The frames waiting to go out on one TCP connection, with at most one send in flight.</summary>
/// <remarks>
/// <see cref="Enqueue"/> runs on the owner's thread; the completion of a send, on an I/O thread, starts the next
/// one with everything queued meanwhile. So frames go out whole and in call order, batched when the socket is
/// slower than the owner. Errors stop the queue silently: a broken connection shows up at the next read.
/// </remarks>
internal sealed class TcpSendQueue
{
    /// <summary>Bytes that may wait unsent before the connection is given up.</summary>
    internal const int BACKLOG_LIMIT = 8 * 1024 * 1024;

    private const int INITIAL_CAPACITY = 4096;

    private readonly Socket _socket;
    private readonly SocketAsyncEventArgs _args = new();
    private readonly object _lock = new();
    private byte[] _pending = new byte[INITIAL_CAPACITY];
    private int _pendingLen;
    private byte[] _flight = new byte[INITIAL_CAPACITY];
    private int _flightEnd;
    private bool _sending;
    private volatile bool _closed;

    public TcpSendQueue(Socket socket, int generation)
    {
        _socket = socket;
        Generation = generation;
        _args.Completed += (_, _) => onCompleted();
    }

    /// <summary>The connection this queue belongs to.</summary>
    public int Generation { get; }

    /// <summary>Queues one frame and starts sending if nothing is in flight.</summary>
    /// <returns>False when the frame would take the backlog over <see cref="BACKLOG_LIMIT"/>; it is not queued.</returns>
    public bool Enqueue(int msgType, ReadOnlySpan<byte> payload)
    {
        var frameLen = TransferTcp.HEADER_SIZE + payload.Length;
        int count;
        lock (_lock)
        {
            if (_closed)
            {
                return true;
            }

            if (frameLen > BACKLOG_LIMIT - _pendingLen)
            {
                return false;
            }

            ensureCapacity(_pendingLen + frameLen);
            TransferTcp.writeFrame(_pending.AsSpan(_pendingLen, frameLen), msgType, payload);
            _pendingLen += frameLen;
            if (_sending)
            {
                return true;
            }

            _sending = true;
            count = swap();
        }

        pump(0, count);
        return true;
    }

    /// <summary>Drops what is queued; a send in flight ends with the socket.</summary>
    public void Close() => _closed = true;

    private void ensureCapacity(int needed)
    {
        if (needed <= _pending.Length)
        {
            return;
        }

        var capacity = _pending.Length;
        while (capacity < needed)
        {
            capacity *= 2;
        }

        var grown = new byte[Math.Min(capacity, BACKLOG_LIMIT)];
        _pending.AsSpan(0, _pendingLen).CopyTo(grown);
        _pending = grown;
    }

    private int swap()
    {
        (_pending, _flight) = (_flight, _pending);
        var count = _pendingLen;
        _pendingLen = 0;
        return count;
    }

    /// <summary>Sends <c>_flight[offset..end]</c>, continuing inline for as long as sends complete at once.</summary>
    private void pump(int offset, int end)
    {
        while (true)
        {
            _flightEnd = end;
            bool pending;
            try
            {
                _args.SetBuffer(_flight, offset, end - offset);
                pending = _socket.SendAsync(_args);
            }
            catch (Exception)
            {
                // The socket was closed under the send: the reading side reports the loss.
                stop();
                return;
            }

            if (pending || !next(out offset, out end))
            {
                return;
            }
        }
    }

    private void onCompleted()
    {
        if (next(out var offset, out var end))
        {
            pump(offset, end);
        }
    }

    /// <summary>After a send: the rest of a partial send, or the frames queued meanwhile, or stop.</summary>
    private bool next(out int offset, out int end)
    {
        offset = 0;
        end = 0;
        if (_args.SocketError != SocketError.Success || _closed)
        {
            stop();
            return false;
        }

        var sentTo = _args.Offset + _args.BytesTransferred;
        if (sentTo < _flightEnd)
        {
            offset = sentTo;
            end = _flightEnd;
            return true;
        }

        lock (_lock)
        {
            if (_closed || _pendingLen == 0)
            {
                _sending = false;
                return false;
            }

            end = swap();
            return true;
        }
    }

    private void stop()
    {
        lock (_lock)
        {
            _closed = true;
            _sending = false;
            _pendingLen = 0;
        }
    }
}
