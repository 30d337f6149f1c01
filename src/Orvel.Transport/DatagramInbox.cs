using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Net;

/// <summary>The datagrams a bound UDP socket receives, queued by a reading thread of its own, for a server that
/// takes them at its own pace (once per tick).</summary>
/// <remarks>The inbox owns the socket from then on: <see cref="Dispose"/> closes it. Sending on it stays the
/// caller's.</remarks>
public sealed class DatagramInbox : IDisposable
{
    private const int JOIN_TIMEOUT_MS = 2000;

    private readonly Socket _socket;
    private readonly int _maxLength;
    private readonly ConcurrentQueue<(IPEndPoint From, byte[] Datagram)> _queue = new();
    private readonly Thread _reader;
    private volatile bool _stopped;

    /// <param name="maxLength">A longer datagram is dropped.</param>
    public DatagramInbox(Socket socket, string threadName, int maxLength = int.MaxValue)
    {
        _socket = socket;
        _maxLength = maxLength;
        _reader = new Thread(read) { IsBackground = true, Name = threadName };
        _reader.Start();
    }

    /// <summary>The oldest datagram not yet taken, with its sender.</summary>
    public bool TryTake(out IPEndPoint from, out byte[] datagram)
    {
        var taken = _queue.TryDequeue(out var item);
        (from, datagram) = taken ? item : (null!, null!);
        return taken;
    }

    /// <summary>Closes the socket and waits (bounded) for the reading thread to end.</summary>
    public void Dispose()
    {
        _stopped = true;
        _socket.Dispose();
        _reader.Join(JOIN_TIMEOUT_MS);
    }

    private void read()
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
            catch (SocketException) when (!_stopped)
            {
                // A client that went away makes the next receive report a reset on some systems; keep reading.
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            if (count > 0 && count <= _maxLength)
            {
                _queue.Enqueue(((IPEndPoint)from, buffer[..count]));
            }
        }
    }
}
