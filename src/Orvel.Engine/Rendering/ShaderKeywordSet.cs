using System.Collections;

namespace Orvel.Engine.Rendering;

/// <summary>A read-only view of the keywords a <see cref="ShaderValues"/> has enabled; a <c>foreach</c> over it allocates nothing.</summary>
public readonly struct ShaderKeywordSet : IReadOnlyCollection<string>
{
    private readonly HashSet<string> _keywords;

    internal ShaderKeywordSet(HashSet<string> keywords) => _keywords = keywords;

    public int Count => _keywords.Count;

    public bool Contains(string keyword) => _keywords.Contains(keyword);

    public HashSet<string>.Enumerator GetEnumerator() => _keywords.GetEnumerator();

    IEnumerator<string> IEnumerable<string>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
