using BenchmarkDotNet.Attributes;
using Net;

namespace Orvel.Benchmarks.Transport;

/// <summary><see cref="Rudp"/> messages per second, one way, over an in-memory channel that takes one tick each
/// way: lossless (the baseline) against 10% package loss. 1000 messages of 32 bytes, 100 queued per tick,
/// until the receiver has taken them all.</summary>
[MemoryDiagnoser]
public class RudpBenchmarks
{
    private const int MESSAGES = 1000;
    private const int PER_TICK = 100;

    private readonly byte[] _message = new byte[32];
    private readonly Channel _toB = new();
    private readonly Channel _toA = new();

    [Benchmark(Baseline = true, OperationsPerInvoke = MESSAGES)]
    public int Lossless() => run(0.0);

    [Benchmark(OperationsPerInvoke = MESSAGES)]
    public int Loss10Percent() => run(0.1);

    private int run(double loss)
    {
        var a = new Rudp();
        var b = new Rudp();
        var toB = _toB.Reset(1, loss);
        var toA = _toA.Reset(2, loss);
        var sent = 0;
        var received = 0;
        for (var tick = 1; received < MESSAGES; tick++)
        {
            for (var i = 0; i < PER_TICK && sent < MESSAGES; i++, sent++)
            {
                a.Send(_message, _message.Length);
            }

            var toALen = toA.Take();
            toB.Put(a.Update(toA.Bytes, toALen));
            var toBLen = toB.Take();
            toA.Put(b.Update(toB.Bytes, toBLen));
            while (b.Recv() is not null)
            {
                received++;
            }

            if (tick > 10000)
            {
                throw new InvalidOperationException("stalled");
            }
        }

        return received;
    }

    /// <summary>Packages put in during one tick come out, concatenated, at the next.</summary>
    private sealed class Channel
    {
        private Random _random = new(0);
        private double _loss;
        private byte[] _next = new byte[Definition.BUFFER_SIZE];
        private int _nextLen;

        public byte[] Bytes { get; private set; } = new byte[Definition.BUFFER_SIZE];

        public Channel Reset(int seed, double loss)
        {
            _random = new Random(seed);
            _loss = loss;
            _nextLen = 0;
            return this;
        }

        public void Put(List<Rudp.PackageBuffer>? packages)
        {
            foreach (var package in packages ?? [])
            {
                if (_random.NextDouble() < _loss || _nextLen + package.len > _next.Length)
                {
                    continue;
                }

                package.buffer.AsSpan(0, package.len).CopyTo(_next.AsSpan(_nextLen));
                _nextLen += package.len;
            }
        }

        /// <summary>Makes the packages of the last tick current; returns their length.</summary>
        public int Take()
        {
            (Bytes, _next) = (_next, Bytes);
            var len = _nextLen;
            _nextLen = 0;
            return len;
        }
    }
}
