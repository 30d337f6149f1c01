namespace Orvel.Engine.UI;

/// <summary>A list of callbacks raised together, in the order they were added.</summary>
public sealed class Listeners
{
    private readonly List<Action> _callbacks = [];

    public int Count => _callbacks.Count;

    public void Add(Action callback) => _callbacks.Add(callback);

    public void Remove(Action callback) => _callbacks.Remove(callback);

    public void Clear() => _callbacks.Clear();

    /// <summary>Calls every listener; listeners added while raising are called from the next raise on.</summary>
    public void Raise()
    {
        var count = _callbacks.Count;
        for (var i = 0; i < count && i < _callbacks.Count; i++)
        {
            _callbacks[i]();
        }
    }
}
