using Net;

namespace Orvel.Transport.Tests.Support;

/// <summary>Two <see cref="Rudp"/> sides over two <see cref="SimChannel"/>s, stepped one tick at a time.</summary>
internal sealed class RudpPair(SimChannel aToB, SimChannel bToA)
{
    public RudpPair(int seed, double loss = 0, double duplication = 0, int maxDelay = 0)
        : this(new SimChannel(seed, loss, duplication, maxDelay), new SimChannel(seed ^ 0x5bd1e995, loss, duplication, maxDelay))
    {
    }

    public Rudp A { get; } = new();

    public Rudp B { get; } = new();

    public SimChannel AToB { get; } = aToB;

    public SimChannel BToA { get; } = bToA;

    public int Tick { get; private set; }

    public List<byte[]> ReceivedByA { get; } = [];

    public List<byte[]> ReceivedByB { get; } = [];

    /// <summary>The tick at which each message arrived, in delivery order.</summary>
    public List<int> ReceiveTicksA { get; } = [];

    public List<int> ReceiveTicksB { get; } = [];

    public void Step()
    {
        Tick++;
        var (inA, lenA) = BToA.Take(Tick);
        AToB.Put(A.Update(inA, lenA), Tick);
        drain(A, ReceivedByA, ReceiveTicksA);
        var (inB, lenB) = AToB.Take(Tick);
        BToA.Put(B.Update(inB, lenB), Tick);
        drain(B, ReceivedByB, ReceiveTicksB);
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="maxTicks"/> more ticks have passed.</summary>
    public bool RunUntil(Func<bool> done, int maxTicks)
    {
        var end = Tick + maxTicks;
        while (!done())
        {
            if (Tick >= end)
            {
                return false;
            }

            Step();
        }

        return true;
    }

    private void drain(Rudp side, List<byte[]> into, List<int> ticks)
    {
        while (side.Recv() is { } message)
        {
            into.Add(message);
            ticks.Add(Tick);
        }
    }
}
