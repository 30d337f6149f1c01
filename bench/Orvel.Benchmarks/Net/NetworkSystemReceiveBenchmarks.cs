/*
 * Two loopback connections are set up side by side, each fed by its own sender: a plain socket
 * that only counts bytes, and a NetworkSystem whose callback checks and counts payloads. A
 * benchmark asks its sender for a fixed number of chunks, then reads until exactly that much has
 * arrived. The running counters are not reset between operations, so each operation has to drain
 * all it requested before the next one starts.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Orvel.Client.Net;

namespace Orvel.Benchmarks.Net;

/// <summary>
/// Receiving 16 MiB of frames from a loopback sender with the receive step called in a tight loop, against a raw
/// socket read loop that only counts the same bytes. Each delivered payload is checked for loss and order.
/// </summary>
[MemoryDiagnoser]
public class NetworkSystemReceiveBenchmarks
{
    private const int CHUNKS_PER_OP = 16;

    private NetBench _bench = null!;
    private FrameStreamSender _rawSender = null!;
    private FrameStreamSender _sender = null!;
    private Socket _raw = null!;
    private NetworkSystem _network = null!;
    private readonly byte[] _rawBuffer = new byte[NetTransfer.BUFF_SIZE];
    private long _delivered;
    private int _expected;

    /// <summary>Whole frame size, length field included.</summary>
    [Params(64, 4096)]
    public int FrameSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new NetBench();
        _rawSender = new FrameStreamSender(FrameSize);
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _raw.Connect(IPAddress.Loopback, _rawSender.Port);
        _rawSender.Accept();

        _sender = new FrameStreamSender(FrameSize);
        _network = new NetworkSystem(_bench.Engine);
        _network.onDataReceived += payload =>
        {
            _sender.Check(payload, ref _expected);
            _delivered++;
        };
        _network.ConnectServer("127.0.0.1", _sender.Port);
        _sender.Accept();
        _bench.FramesUntil(() => _network.Connected, "connection");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _network.Disconnect();
        _raw.Dispose();
        _sender.Dispose();
        _rawSender.Dispose();
        _bench.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long RawSocketReadLoop()
    {
        _rawSender.Send(CHUNKS_PER_OP);
        long wanted = (long)CHUNKS_PER_OP * _rawSender.ChunkBytes;
        long read = 0;
        while (read < wanted)
        {
            // Capping the request at what is still wanted keeps the count from passing the target;
            // the minimum never exceeds the buffer length, so the cast to int cannot overflow.
            read += _raw.Receive(_rawBuffer, 0, (int)Math.Min(_rawBuffer.Length, wanted - read), SocketFlags.None);
        }

        return read;
    }

    [Benchmark]
    public long ProcessMsgTightLoop()
    {
        _sender.Send(CHUNKS_PER_OP);
        // The target is relative to the running total: with 1,000 payloads already delivered and
        // 10 frames per chunk, it is 1,000 + 16 × 10 = 1,160.
        var target = _delivered + ((long)CHUNKS_PER_OP * _sender.FramesPerChunk);
        while (_delivered < target)
        {
            _network.processMsg();
        }

        return _delivered;
    }
}
