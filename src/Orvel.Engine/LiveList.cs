namespace Orvel.Engine;

/// <summary>
/// The live components a frame system steps. A step may make members join or leave: ones that join during a walk
/// are stepped at its end, ones that leave are no longer stepped and are dropped once the walk is over.
/// </summary>
/// <remarks>Main thread only. Walking allocates nothing.</remarks>
internal sealed class LiveList<T>
    where T : class, ILiveMember
{
    private static readonly Predicate<T> Unwanted = static m =>
    {
        if (m.Wanted)
        {
            return false;
        }

        m.Listed = false;
        return true;
    };

    private readonly List<T> _members = [];
    private bool _compact;

    /// <summary>How many members are live.</summary>
    public int Count => CountWhere(static _ => true);

    /// <summary>How many live members pass <paramref name="which"/>.</summary>
    public int CountWhere(Func<T, bool> which)
    {
        var count = 0;
        foreach (var member in _members)
        {
            count += member.Wanted && which(member) ? 1 : 0;
        }

        return count;
    }

    /// <summary>Steps every live member with <paramref name="state"/>, then drops the ones that left.</summary>
    /// <param name="step">A static lambda: one that captures would allocate each frame.</param>
    public void Walk<TState>(TState state, Action<T, TState> step)
    {
        for (var i = 0; i < _members.Count; i++)
        {
            var member = _members[i];
            if (member.Wanted)
            {
                step(member, state);
            }
        }

        if (_compact)
        {
            _compact = false;
            _members.RemoveAll(Unwanted);
        }
    }

    public void Add(T member)
    {
        member.Wanted = true;
        if (!member.Listed)
        {
            member.Listed = true;
            _members.Add(member);
        }
    }

    public void Remove(T member)
    {
        member.Wanted = false;
        _compact = true;
    }
}
