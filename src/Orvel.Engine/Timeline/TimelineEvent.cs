namespace Orvel.Engine.Timeline;

/// <summary>An event with listeners that a signal reaction invokes; listeners run in the order they were added.</summary>
/// <remarks>Main thread only. Invoking allocates nothing; adding or removing copies the listener list.</remarks>
public sealed class TimelineEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last-added occurrence of <paramref name="listener"/>, if it is there.</summary>
    public void RemoveListener(Action listener)
    {
        var index = Array.LastIndexOf(_listeners, listener);
        if (index >= 0)
        {
            _listeners = [.. _listeners.AsSpan(0, index), .. _listeners.AsSpan(index + 1)];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls every listener; one added or removed meanwhile takes effect from the next invoke. A listener's exception ends the invoke.</summary>
    public void Invoke()
    {
        var listeners = _listeners;
        foreach (var listener in listeners)
        {
            listener();
        }
    }
}
