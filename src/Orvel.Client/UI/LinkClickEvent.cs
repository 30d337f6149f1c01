namespace Orvel.Client.UI;

/// <summary>The listeners of a link event; each receives the link's target.</summary>
public sealed class LinkClickEvent
{
    private readonly List<Action<string>> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action<string> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<string> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(string target)
    {
        // A listener may remove itself while the event is raised.
        foreach (var listener in _listeners.ToArray())
        {
            listener(target);
        }
    }
}
