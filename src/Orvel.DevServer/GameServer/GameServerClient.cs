using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Orvel.DevServer.GameServer;

/// <summary>One connection to the dev game server: reads whole frames and writes queued ones in order.</summary>
internal sealed class GameServerClient
{
    /// <summary>Frames queued for one client (at most 16 MiB) before its senders have to wait.</summary>
    private const int QUEUE_FRAMES = 256;

    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly CancellationTokenSource _closed;
    private readonly Channel<byte[]> _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QUEUE_FRAMES)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    public GameServerClient(Socket socket, CancellationToken serverStop)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _closed = CancellationTokenSource.CreateLinkedTokenSource(serverStop);
        Name = socket.RemoteEndPoint?.ToString() ?? "client";
        Writing = WriteAsync();
    }

    public string Name { get; }

    /// <summary>Ends when the queue is written out or the connection is closed.</summary>
    public Task Writing { get; }

    /// <summary>Reads frames until the client leaves or breaks the framing; each whole frame goes to <paramref name="forward"/>.</summary>
    /// <returns>Why the reading ended, for the log.</returns>
    public async Task<string> ReadFramesAsync(Func<GameServerClient, byte[], ValueTask> forward)
    {
        var header = new byte[4];
        try
        {
            while (true)
            {
                await _stream.ReadExactlyAsync(header, _closed.Token);
                var length = BinaryPrimitives.ReadUInt32BigEndian(header);
                if (length is < 4 or > DevGameServer.MAX_FRAME)
                {
                    return $"sent a frame length of {length}, outside 4..{DevGameServer.MAX_FRAME}; closed";
                }

                var frame = new byte[length];
                header.CopyTo(frame, 0);
                await _stream.ReadExactlyAsync(frame.AsMemory(4), _closed.Token);
                await forward(this, frame);
            }
        }
        catch (EndOfStreamException)
        {
            return "left";
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or ChannelClosedException)
        {
            return "closed";
        }
    }

    /// <summary>Queues a frame, waiting while the queue is full (the sender then stops being read).</summary>
    public ValueTask SendAsync(byte[] frame) => _outgoing.Writer.WriteAsync(frame, _closed.Token);

    /// <summary>Queues a frame, waiting at most <paramref name="patience"/> while the queue is full.</summary>
    /// <returns>False when the queue stayed full that long: the client has stopped reading.</returns>
    public async ValueTask<bool> SendWithinAsync(byte[] frame, TimeSpan patience)
    {
        if (_outgoing.Writer.TryWrite(frame) || _closed.IsCancellationRequested)
        {
            return true;
        }

        using var wait = CancellationTokenSource.CreateLinkedTokenSource(_closed.Token);
        wait.CancelAfter(patience);
        try
        {
            await _outgoing.Writer.WriteAsync(frame, wait.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return _closed.IsCancellationRequested;
        }
        catch (ChannelClosedException)
        {
            return true;
        }
    }

    /// <summary>Drops the connection; frames still queued are not sent.</summary>
    public void Close()
    {
        _outgoing.Writer.TryComplete();
        try
        {
            _closed.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Closed twice.
        }

        _socket.Dispose();
    }

    private async Task WriteAsync()
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync(_closed.Token))
            {
                await _stream.WriteAsync(frame, _closed.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
        {
            // The connection is gone; the reading side reports why.
        }

        Close();
    }
}
