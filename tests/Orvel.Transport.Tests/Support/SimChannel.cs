using Net;

namespace Orvel.Transport.Tests.Support;

/// <summary>An in-memory one-way channel for <see cref="Rudp"/> packages, ticked by the test: seeded loss,
/// duplication and reordering (each copy arrives 1 to 1 + <see cref="MaxDelay"/> ticks later).</summary>
internal sealed class SimChannel(int seed, double loss = 0, double duplication = 0, int maxDelay = 0)
{
    private readonly Random _random = new(seed);
    private readonly List<(int Due, long Order, byte[] Package)> _inFlight = [];
    private readonly byte[] _out = new byte[Definition.BUFFER_SIZE];
    private long _order;

    public int MaxDelay { get; } = maxDelay;

    /// <summary>A scripted drop on top of the random loss: (tick, package) → true drops it.</summary>
    public Func<int, byte[], bool>? Drop { get; set; }

    public int Packages { get; private set; }

    public int Lost { get; private set; }

    public int Bytes { get; private set; }

    /// <summary>Every package put in, by tick, for tests that look at what a side sent.</summary>
    public List<(int Tick, byte[] Package)> Log { get; } = [];

    public bool KeepLog { get; set; }

    public int InFlight => _inFlight.Count;

    public void Put(List<Rudp.PackageBuffer>? packages, int tick)
    {
        if (packages is null)
        {
            return;
        }

        foreach (var package in packages)
        {
            var bytes = package.buffer[..package.len];
            Packages++;
            Bytes += bytes.Length;
            if (KeepLog)
            {
                Log.Add((tick, bytes));
            }

            if (Drop?.Invoke(tick, bytes) == true || _random.NextDouble() < loss)
            {
                Lost++;
                continue;
            }

            enqueue(bytes, tick);
            if (_random.NextDouble() < duplication)
            {
                enqueue(bytes, tick);
            }
        }
    }

    /// <summary>Everything due by <paramref name="tick"/>, concatenated in arrival order.</summary>
    public (byte[] Data, int Len) Take(int tick)
    {
        var due = _inFlight.Where(p => p.Due <= tick).OrderBy(p => p.Due).ThenBy(p => p.Order).ToList();
        _inFlight.RemoveAll(p => p.Due <= tick);
        var len = 0;
        foreach (var (_, _, package) in due)
        {
            package.CopyTo(_out, len);
            len += package.Length;
        }

        return (_out, len);
    }

    private void enqueue(byte[] package, int tick) =>
        _inFlight.Add((tick + 1 + _random.Next(MaxDelay + 1), _order++, package));
}
