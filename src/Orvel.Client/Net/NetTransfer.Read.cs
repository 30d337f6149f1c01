using System.Net.Sockets;

namespace Orvel.Client.Net;

public sealed partial class NetTransfer
{
    /// <summary>Starts the next read into the free room of the socket buffer.</summary>
    /// <returns>True when the read is pending; false when it completed at once and its result waits in <paramref name="read"/>.</returns>
    /// <remarks>
    /// Never called without room: a read of zero bytes would complete with zero bytes, which reads as the peer closing.
    /// <see cref="copyBufferFromSocketToData"/> leaves the socket buffer empty every time it returns true.
    /// </remarks>
    private static bool StartRead(Connection connection, SocketAsyncEventArgs read)
    {
        var socket = connection.socket ?? throw new ObjectDisposedException(nameof(Socket));
        var buffer = connection.bufferSocket;
        read.SetBuffer(buffer.bt, buffer.len, BUFF_SIZE - buffer.len);
        return socket.ReceiveAsync(read);
    }

    /// <summary>Keeps one read outstanding; reads that complete at once are handled here in turn, not by recursion.</summary>
    private void ReadOn(Connection connection, SocketAsyncEventArgs read)
    {
        while (true)
        {
            bool pending;
            try
            {
                pending = StartRead(connection, read);
            }
            catch (Exception e)
            {
                ReadFailed(connection, e);
                return;
            }

            if (pending || !onRead(connection, read))
            {
                return;
            }
        }
    }

    /// <summary>Completion of a pending read.</summary>
    /// <remarks>Runs on an I/O thread; only one read of a connection is ever outstanding.</remarks>
    private void readCallback(object? sender, SocketAsyncEventArgs read)
    {
        var connection = (Connection)read.UserToken!;
        if (onRead(connection, read))
        {
            ReadOn(connection, read);
        }
    }

    /// <summary>Handles one completed read: drains what else is waiting and hands the bytes over.</summary>
    /// <returns>True when the next read should start.</returns>
    private bool onRead(Connection connection, SocketAsyncEventArgs read)
    {
        if (connection.disconnected)
        {
            // A read of a socket closed by Disconnect, possibly long after a new attempt began: it ends here.
            return false;
        }

        try
        {
            if (read.SocketError != SocketError.Success)
            {
                // A reset or a failed read also leaves the socket "not connected"; it is still a lost connection.
                throw new SocketException((int)read.SocketError);
            }

            if (read.BytesTransferred == 0)
            {
                log("read length invalid", ELogType.Warn);
                onDisconnect(connection);
                return false;
            }

            var buffer = connection.bufferSocket;
            buffer.len += read.BytesTransferred;
            var socket = connection.socket ?? throw new ObjectDisposedException(nameof(Socket));
            while (buffer.len < BUFF_SIZE && socket.Available > 0)
            {
                var count = socket.Receive(buffer.bt, buffer.len, BUFF_SIZE - buffer.len, SocketFlags.None);
                if (count == 0)
                {
                    // The close itself is reported by the next read.
                    break;
                }

                buffer.len += count;
            }

            return copyBufferFromSocketToData(connection);
        }
        catch (Exception e)
        {
            ReadFailed(connection, e);
            return false;
        }
    }

    /// <summary>
    /// Hands every byte of the socket buffer over to the data buffer: by swapping the two when the data buffer is
    /// empty, by copying what fits otherwise. Whatever does not fit waits for the main thread's next take and moves
    /// as soon as it has made room: the sender may have fallen silent, and bytes left behind for the next arrival
    /// might wait for ever.
    /// </summary>
    /// <returns>True with the socket buffer empty, so the next read has all its room; false once closed.</returns>
    private static bool copyBufferFromSocketToData(Connection connection)
    {
        var source = connection.bufferSocket;
        while (source.len > 0)
        {
            var moved = 0;
            lock (connection.lockBuffer)
            {
                if (connection.disconnected)
                {
                    return false;
                }

                var target = connection.bufferData;
                if (target.len == 0)
                {
                    (connection.bufferSocket, connection.bufferData) = (target, source);
                    return true;
                }

                moved = Math.Min(source.len, BUFF_SIZE - target.len);
                source.bt.AsSpan(0, moved).CopyTo(target.bt.AsSpan(target.len));
                target.len += moved;
                connection.readerWaits = moved < source.len;
            }

            if (moved < source.len)
            {
                // The socket buffer is the reading side's own: what did not fit moves to its front outside the lock.
                source.bt.AsSpan(moved, source.len - moved).CopyTo(source.bt);
            }

            source.len -= moved;
            if (source.len > 0)
            {
                // The reading thread, never the main thread: each drain of the buffer and the disconnect set the event,
                // so it cannot be left waiting, and a time-out would only make it spin while the game is paused.
#pragma warning disable RS0030
                connection.autoEvent.WaitOne();
#pragma warning restore RS0030
            }
        }

        return !connection.disconnected;
    }

    private void ReadFailed(Connection connection, Exception e)
    {
        if (connection.disconnected)
        {
            // Closed on purpose while the read was under way.
            return;
        }

        log($"read exception: {e.Message}", e is SocketException ? ELogType.Warn : ELogType.Err);
        onDisconnect(connection);
    }
}
