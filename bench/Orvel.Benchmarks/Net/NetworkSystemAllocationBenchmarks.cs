/*
 * Checks that receiving adds no allocation beyond the payload arrays. Setup connects the network
 * system to a loopback sender and steps engine frames until the link is up. Each measured run then
 * asks for four chunks and calls processMsg directly until the received-frame counter reaches its
 * goal.
 */
using BenchmarkDotNet.Attributes;
using Orvel.Client.Net;

namespace Orvel.Benchmarks.Net;

/// <summary>
/// What receiving 4 MiB of frames allocates, against the goal: one array per payload and nothing else (the
/// baseline allocates exactly those arrays). Compare the Allocated column.
/// </summary>
[MemoryDiagnoser]
public class NetworkSystemAllocationBenchmarks
{
    private const int CHUNKS_PER_OP = 4;

    private NetBench _bench = null!;
    private FrameStreamSender _sender = null!;
    private NetworkSystem _network = null!;
    private long _delivered;
    private int _expected;
    /// <summary>
    /// Storing each array in a field makes it escape, so the baseline's allocations cannot be
    /// optimised away.
    /// </summary>
    private byte[] _sink = [];

    /// <summary>Whole frame size, length field included.</summary>
    [Params(64, 4096)]
    public int FrameSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new NetBench();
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
        _sender.Dispose();
        _bench.Dispose();
    }

    [Benchmark(Baseline = true)]
    public byte[] PayloadArraysOnly()
    {
        var payload = FrameSize - NetworkSystem.MSG_LENGTH_SIZE;
        for (var i = CHUNKS_PER_OP * _sender.FramesPerChunk; i > 0; i--)
        {
            _sink = new byte[payload];
        }

        return _sink;
    }

    [Benchmark]
    public long ProcessMsg()
    {
        _sender.Send(CHUNKS_PER_OP);
        // The counter runs on across invocations, so the goal is relative: 64-byte frames add 4 ×
        // 16,384 = 65,536, and 4,096-byte frames add 4 × 256 = 1,024.
        var target = _delivered + ((long)CHUNKS_PER_OP * _sender.FramesPerChunk);
        while (_delivered < target)
        {
            _network.processMsg();
        }

        return _delivered;
    }
}
