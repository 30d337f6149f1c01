using Orvel.Transport.Tests.Support;
using Xunit.Abstractions;

namespace Orvel.Transport.Tests;

/// <summary>Delivery delay in ticks (queued on one side → taken by Recv on the other) over a channel that takes
/// one tick each way, so that the least delay is 2: the tick that sends it and the tick on the wire.
/// Prints the figures; asserts only loose bounds.</summary>
public sealed class RudpDelayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0.00, 20, 10)]
    [InlineData(0.10, 20, 10)]
    [InlineData(0.10, 1, 10)]
    [InlineData(0.30, 20, 10)]
    public void Delivery_delay_in_ticks(double loss, int perTick, int gapTicks)
    {
        var (median, p99, max) = Measure(loss, perTick, gapTicks, seed: 42);
        output.WriteLine($"loss {loss:P0}, {perTick} message(s) every {gapTicks} ticks: median {median}, p99 {p99}, max {max} ticks");

        Assert.Equal((2, 2, 2), Measure(0, perTick, gapTicks, seed: 1));
        Assert.InRange(median, 2, 4);
        Assert.InRange(p99, 2, loss == 0 ? 2 : 40);
    }

    internal static (int Median, int P99, int Max) Measure(double loss, int perTick, int gapTicks, int seed)
    {
        var pair = new RudpPair(seed, loss);
        var sentAt = new List<int>();
        for (var round = 0; round < 500; round++)
        {
            for (var i = 0; i < perTick; i++)
            {
                var m = BitConverter.GetBytes(sentAt.Count);
                sentAt.Add(pair.Tick);
                pair.A.Send(m, m.Length);
            }

            for (var t = 0; t < gapTicks; t++)
            {
                pair.Step();
            }
        }

        Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == sentAt.Count, 2000));
        var delays = pair.ReceivedByB
            .Select((m, i) => pair.ReceiveTicksB[i] - sentAt[BitConverter.ToInt32(m)])
            .Order()
            .ToList();
        return (delays[delays.Count / 2], delays[(int)(delays.Count * 0.99)], delays[^1]);
    }
}
