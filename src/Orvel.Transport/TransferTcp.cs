using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Net;

/// <summary>A <see cref="Transfer"/> over one TCP connection: each message is one frame of a 4-byte big-endian
/// payload length, a 2-byte big-endian type and the payload.</summary>
/// <remarks>
/// Threads: the owner calls <see cref="Connect"/>, <see cref="Send"/>, <see cref="Update"/>, <see cref="Recv"/> and
/// <see cref="Transfer.Disconnect"/>; the connect completion runs on an I/O thread; the reading thread fills the
/// buffers. A frame whose length field is negative or above <see cref="MAX_PAYLOAD"/> can never be cut out:
/// <see cref="Update"/> logs it and disconnects.
/// </remarks>
public sealed class TransferTcp : Transfer
{
    /// <summary>Bytes before the payload: the length and the type.</summary>
    public const int HEADER_SIZE = 6;

    /// <summary>The longest payload a frame can carry, since a frame must fit whole in the data buffer.</summary>
    public const int MAX_PAYLOAD = Definition.BUFFER_SIZE - HEADER_SIZE;

    /// <summary>How long the reading thread waits before it offers waiting bytes to a full data buffer again.</summary>
    private const int WAIT_MS = 1;

    private readonly Queue<Message> _msgQueue = new();
    private readonly ManualResetEventSlim _roomFreed = new(false);
    private TcpSendQueue? _sendQueue;

    /// <summary>Messages cut out and not yet taken.</summary>
    internal int queuedCount => _msgQueue.Count;

    /// <summary>Starts an asynchronous connect on a new socket of the server's address family (IPv4 or IPv6). If it cannot start, <paramref name="cb"/> is
    /// called at once, on this thread, and the transfer disconnects; otherwise it is called from the completion.</summary>
    public override void Connect(IPEndPoint remote, Action? cb)
    {
        Socket? s = null;
        Attempt? attempt = null;
        try
        {
            ArgumentNullException.ThrowIfNull(remote);
            s = new Socket(remote.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            var gen = beginConnect(s, cb, out attempt);
            var socketInUse = s;
            var thisAttempt = attempt;
            var args = new SocketAsyncEventArgs { RemoteEndPoint = remote };
            args.Completed += (_, e) => onConnect(gen, socketInUse, remote, thisAttempt, e);
            if (!s.ConnectAsync(args))
            {
                // Finished at once: still report from a worker thread, as for every other outcome.
                ThreadPool.UnsafeQueueUserWorkItem(_ => onConnect(gen, socketInUse, remote, thisAttempt, args), null);
            }
        }
        catch (Exception e)
        {
            connectFailed(remote, s, attempt, cb, e);
        }
    }

    /// <summary>Queues one frame for an asynchronous send. Ignored when not connected; send errors are ignored
    /// (a broken connection shows at the next read). Frames go out whole and in call order.</summary>
    /// <remarks>If more than 8 MiB wait unsent (the peer stopped reading), the transfer logs and disconnects.</remarks>
    public override void Send(int msgType, byte[]? msg)
    {
        var queue = Volatile.Read(ref _sendQueue);
        if (queue is null || !Connected)
        {
            return;
        }

        if (!queue.Enqueue(msgType, msg))
        {
            log($"more than {TcpSendQueue.BACKLOG_LIMIT} bytes wait to be sent; disconnecting");
            Disconnect();
        }
    }

    /// <summary>Cuts every complete frame out of the data buffer into the message queue.</summary>
    public override void Update()
    {
        bool ok;
        int badLength;
        int before;
        int after;
        lock (dataBuffer)
        {
            before = dataBuffer.len;
            ok = cutFrames(dataBuffer, _msgQueue, out badLength);
            after = dataBuffer.len;
        }

        if (after < before)
        {
            _roomFreed.Set();
        }

        if (!ok)
        {
            log($"frame length {badLength} is outside 0..{MAX_PAYLOAD}; disconnecting");
            Disconnect();
        }
    }

    /// <summary>The first queued message, or null.</summary>
    public override Message? Recv() => _msgQueue.TryDequeue(out var message) ? message : null;

    /// <summary>A new frame for <paramref name="msg"/> (null is an empty payload).</summary>
    public static byte[] pack(int msgType, byte[]? msg)
    {
        var frame = new byte[HEADER_SIZE + (msg?.Length ?? 0)];
        writeFrame(frame, msgType, msg);
        return frame;
    }

    /// <summary>Writes a frame into <paramref name="frame"/>, which is exactly 6 + payload bytes long.</summary>
    internal static void writeFrame(Span<byte> frame, int msgType, ReadOnlySpan<byte> payload)
    {
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        BinaryPrimitives.WriteUInt16BigEndian(frame[4..], unchecked((ushort)msgType));
        payload.CopyTo(frame[HEADER_SIZE..]);
    }

    /// <summary>Cuts the complete frames at the front of <paramref name="buffer"/> into <paramref name="queue"/> and
    /// moves the rest to the front.</summary>
    /// <returns>False, with the length field in <paramref name="badLength"/>, at a frame that can never be cut
    /// out; the frames before it are queued.</returns>
    internal static bool cutFrames(Buffer buffer, Queue<Message> queue, out int badLength)
    {
        badLength = 0;
        var ok = true;
        var bt = buffer.bt;
        var len = buffer.len;
        var offset = 0;
        while (len - offset >= HEADER_SIZE)
        {
            var n = BinaryPrimitives.ReadInt32BigEndian(bt.AsSpan(offset));
            if ((uint)n > MAX_PAYLOAD)
            {
                badLength = n;
                ok = false;
                break;
            }

            if (len - offset - HEADER_SIZE < n)
            {
                break;
            }

            int type = BinaryPrimitives.ReadInt16BigEndian(bt.AsSpan(offset + 4));
            var payload = n == 0 ? [] : bt.AsSpan(offset + HEADER_SIZE, n).ToArray();
            queue.Enqueue(new Message(type, payload));
            offset += HEADER_SIZE + n;
        }

        if (offset > 0)
        {
            bt.AsSpan(offset, len - offset).CopyTo(bt);
            buffer.len = len - offset;
        }

        return ok;
    }

    /// <summary>Closes the send queue of the connection that ends.</summary>
    protected override void dispose() => Interlocked.Exchange(ref _sendQueue, null)?.Close();

    /// <remarks>Runs on an I/O thread.</remarks>
    private void onConnect(int gen, Socket s, IPEndPoint remote, Attempt attempt, SocketAsyncEventArgs e)
    {
        var result = e.SocketError;
        e.Dispose();
        if (result != SocketError.Success)
        {
            disconnect(gen, $"connect to {remote} failed: {result}");
            attempt.Finish();
            return;
        }

        try
        {
            var queue = new TcpSendQueue(s, gen);
            if (startThread(gen, () => read(gen, s), "TransferTcp read", isReader: true, markConnected: true,
                    underLock: () => Volatile.Write(ref _sendQueue, queue)) is not null)
            {
                log($"connected to {remote}");
            }
        }
        catch (Exception ex)
        {
            error(gen, "starting the reading thread failed", ex);
        }

        attempt.Finish();
    }

    /// <summary>The reading thread of one connection.</summary>
    /// <remarks>While the data buffer is full, bytes wait in the socket buffer. A reader that stopped receiving only
    /// when the socket buffer is full too would, with a partly filled one, block in a receive while bytes already
    /// received wait behind it: if the sender then falls silent they are never handed over. So
    /// while bytes wait, the thread offers them to the data buffer again as soon as <see cref="Update"/> makes
    /// room (or after a millisecond at most), and receives meanwhile only what has already arrived.</remarks>
    private void read(int gen, Socket s)
    {
        var sb = socketBuffer;
        sb.len = 0;
        try
        {
            while (isCurrent(gen))
            {
                if (sb.len > 0)
                {
                    _roomFreed.Reset();
                    copyToDataBuffer(gen);
                    if (sb.len > 0 && (sb.len == Definition.BUFFER_SIZE || s.Available == 0))
                    {
                        // Reset before the copy: an Update that makes room after it still wakes this wait.
                        _roomFreed.Wait(WAIT_MS);
                        continue;
                    }
                }

                var count = s.Receive(sb.bt, sb.len, Definition.BUFFER_SIZE - sb.len, SocketFlags.None);
                if (count == 0)
                {
                    disconnect(gen, "connection closed by the peer");
                    return;
                }

                sb.len += count;
            }
        }
        catch (Exception e)
        {
            if (isCurrent(gen))
            {
                error(gen, "read failed", e);
            }
        }
        finally
        {
            sb.len = 0;
        }
    }

    /// <summary>Moves as much of the socket buffer as fits into the data buffer, in order.</summary>
    /// <remarks>Runs on the reading thread.</remarks>
    private void copyToDataBuffer(int gen)
    {
        var sb = socketBuffer;
        lock (dataBuffer)
        {
            if (!isCurrent(gen))
            {
                sb.len = 0;
                return;
            }

            var m = Math.Min(sb.len, Definition.BUFFER_SIZE - dataBuffer.len);
            if (m <= 0)
            {
                return;
            }

            sb.bt.AsSpan(0, m).CopyTo(dataBuffer.bt.AsSpan(dataBuffer.len));
            dataBuffer.len += m;
            if (m == sb.len)
            {
                sb.len = 0;
            }
            else
            {
                sb.bt.AsSpan(m, sb.len - m).CopyTo(sb.bt);
                sb.len -= m;
            }
        }
    }
}
