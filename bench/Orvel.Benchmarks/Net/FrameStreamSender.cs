using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Orvel.Benchmarks.Net;

/// <summary>
/// A loopback game server that streams frames of one size from a thread of its own, as much as it is asked for or
/// for ever. Each payload opens with its index within a 1 MiB chunk, so a receiver can check that no frame is lost
/// or out of order.
/// </summary>
internal sealed class FrameStreamSender : IDisposable
{
    public const int CHUNK_BYTES = 1 << 20;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly byte[] _chunk;
    private readonly SemaphoreSlim _asked = new(0);
    private readonly Thread _thread;
    private Socket? _socket;
    private long _bytesAsked;
    private volatile bool _stopped;

    public FrameStreamSender(int frameSize)
    {
        FrameSize = frameSize;
        FramesPerChunk = CHUNK_BYTES / frameSize;
        _chunk = new byte[FramesPerChunk * frameSize];
        for (var i = 0; i < FramesPerChunk; i++)
        {
            var frame = _chunk.AsSpan(i * frameSize, frameSize);
            BinaryPrimitives.WriteInt32BigEndian(frame, frameSize);
            BinaryPrimitives.WriteInt32BigEndian(frame[4..], i);
        }

        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "frame sender" };
    }

    public int FrameSize { get; }

    public int FramesPerChunk { get; }

    public int ChunkBytes => _chunk.Length;

    public int Port { get; }

    /// <summary>Waits for the receiver's connection, then starts the sending thread.</summary>
    public void Accept()
    {
        var accepting = _listener.AcceptSocketAsync();
        if (!accepting.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("the receiver did not connect");
        }

        _socket = accepting.Result;
        _thread.Start();
    }

    /// <summary>Asks for <paramref name="chunks"/> more chunks; returns at once.</summary>
    public void Send(int chunks)
    {
        Interlocked.Add(ref _bytesAsked, (long)chunks * _chunk.Length);
        _asked.Release();
    }

    public void SendForever() => Send(int.MaxValue);

    /// <summary>Checks one received payload against the stream's order.</summary>
    public void Check(byte[] payload, ref int expected)
    {
        if (payload.Length != FrameSize - 4 || BinaryPrimitives.ReadInt32BigEndian(payload) != expected)
        {
            throw new InvalidOperationException($"frame {expected} of the chunk is lost or out of order");
        }

        expected = expected + 1 == FramesPerChunk ? 0 : expected + 1;
    }

    public void Dispose()
    {
        _stopped = true;
        _asked.Release();
        _socket?.Dispose();
        _listener.Stop();
    }

    private void Run()
    {
        try
        {
            while (!_stopped)
            {
                _asked.Wait();
                while (!_stopped && Interlocked.Read(ref _bytesAsked) > 0)
                {
                    _socket!.Send(_chunk);
                    Interlocked.Add(ref _bytesAsked, -_chunk.Length);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException && _stopped)
        {
            // Closed at the end of the run.
        }
    }
}
