using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvel.Client.Net;

namespace Orvel.Benchmarks.Net;

/// <summary>
/// The receive step once per frame at 30 frames per second, from a sender that never lets up, against the ceiling
/// the data buffer sets: one full data buffer (<see cref="NetTransfer.BUFF_SIZE"/> bytes) per frame. Both deliver
/// <see cref="FRAMES"/> buffers' worth of frames under the same pacing, so the time ratio is the throughput ratio
/// inverted. Each delivered payload is checked for loss and order.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class NetworkSystemFrameRateBenchmarks
{
    private const int FRAMES = 90;
    private const double FRAME_SECONDS = 1.0 / 30;

    private NetBench _bench = null!;
    private FrameStreamSender _sender = null!;
    private NetworkSystem _network = null!;
    private long _deliveredBytes;
    private int _expected;

    /// <summary>Whole frame size, length field included.</summary>
    [Params(64, 4096)]
    public int FrameSize { get; set; }

    private static long Target => (long)FRAMES * NetTransfer.BUFF_SIZE;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new NetBench();
        _sender = new FrameStreamSender(FrameSize);
        _network = new NetworkSystem(_bench.Engine);
        _network.onDataReceived += payload =>
        {
            _sender.Check(payload, ref _expected);
            _deliveredBytes += payload.Length + NetworkSystem.MSG_LENGTH_SIZE;
        };
        _network.ConnectServer("127.0.0.1", _sender.Port);
        _sender.Accept();
        _bench.FramesUntil(() => _network.Connected, "connection");
        _sender.SendForever();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _network.Disconnect();
        _sender.Dispose();
        _bench.Dispose();
    }

    /// <summary>The ceiling: exactly one full buffer delivered per frame.</summary>
    [Benchmark(Baseline = true)]
    public int BufferCeiling()
    {
        long delivered = 0;
        return Paced(() => delivered += NetTransfer.BUFF_SIZE, () => delivered);
    }

    [Benchmark]
    public int ProcessMsgOncePerFrame()
    {
        var start = _deliveredBytes;
        return Paced(_network.processMsg, () => _deliveredBytes - start);
    }

    /// <returns>The frames it took.</returns>
    private static int Paced(Action frame, Func<long> delivered)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (true)
        {
            frame();
            frames++;
            if (delivered() >= Target)
            {
                return frames;
            }

            NetBench.WaitUntil(clock, frames * FRAME_SECONDS);
        }
    }
}
