namespace Net;

/// <summary>Slots for a run of consecutive message ids, indexed by the id modulo a power-of-two capacity.</summary>
/// <remarks>Ids are 32-bit counters that may wrap; only differences between them matter.</remarks>
internal sealed class IdRing<T>
    where T : class
{
    private T?[] _slots;

    public IdRing(int capacity) => _slots = new T?[capacity];

    public int Capacity => _slots.Length;

    public T? this[int id]
    {
        get => _slots[id & (_slots.Length - 1)];
        set => _slots[id & (_slots.Length - 1)] = value;
    }

    /// <summary>Makes room for <paramref name="span"/> ids from <paramref name="first"/> on, keeping the entries of
    /// the first <paramref name="liveSpan"/> of them.</summary>
    public void Reserve(int first, int liveSpan, int span)
    {
        if (span <= _slots.Length)
        {
            return;
        }

        var capacity = _slots.Length;
        while (capacity < span)
        {
            capacity <<= 1;
        }

        var grown = new T?[capacity];
        for (var i = 0; i < liveSpan; i++)
        {
            var id = first + i;
            grown[id & (capacity - 1)] = this[id];
        }

        _slots = grown;
    }
}
