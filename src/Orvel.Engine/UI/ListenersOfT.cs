namespace Orvel.Engine.UI;

/// <summary>A list of callbacks taking one value, raised together in the order they were added.</summary>
public sealed class Listeners<T>
{
    private readonly List<Action<T>> _callbacks = [];

    public int Count => _callbacks.Count;

    public void Add(Action<T> callback) => _callbacks.Add(callback);

    public void Remove(Action<T> callback) => _callbacks.Remove(callback);

    public void Clear() => _callbacks.Clear();

    /// <summary>Calls every listener with the value; listeners added while raising are called from the next raise on.</summary>
    public void Raise(T value)
    {
        var count = _callbacks.Count;
        for (var i = 0; i < count && i < _callbacks.Count; i++)
        {
            _callbacks[i](value);
        }
    }
}
