using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Orvel.Engine.Rendering;

/// <summary>
/// A read-only view of one kind of a <see cref="ShaderValues"/>' values. A <c>foreach</c> over it walks the values
/// without allocating, which a backend does for every material it draws in every frame.
/// </summary>
public readonly struct ShaderValueMap<T> : IReadOnlyDictionary<string, T>
{
    private readonly Dictionary<string, T> _map;

    internal ShaderValueMap(Dictionary<string, T> map) => _map = map;

    public int Count => _map.Count;

    public IEnumerable<string> Keys => _map.Keys;

    public IEnumerable<T> Values => _map.Values;

    public T this[string key] => _map[key];

    public bool ContainsKey(string key) => _map.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out T value) => _map.TryGetValue(key, out value);

    public Dictionary<string, T>.Enumerator GetEnumerator() => _map.GetEnumerator();

    IEnumerator<KeyValuePair<string, T>> IEnumerable<KeyValuePair<string, T>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
