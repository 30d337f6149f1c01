namespace Orvel.Engine.Assets;

/// <summary>How one asset type is read: the reader, whether results are kept per path, and the suffixes tried.</summary>
internal sealed record AssetReader(Func<AssetReadContext, object?> Read, bool Cache, IReadOnlyList<string> Suffixes)
{
    /// <summary>The paths an asset of this type may be stored under, most specific first.</summary>
    /// <remarks>
    /// The type's own suffixes come before the bare path: with the path alias on, "Hero" may also name the picture
    /// "Hero.png", and a skeleton or template called "Hero" must not be read from that picture.
    /// </remarks>
    public IEnumerable<string> Candidates(string path)
    {
        foreach (var suffix in Suffixes)
        {
            yield return path + suffix;
        }

        yield return path;

        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        if (dot > slash + 1)
        {
            foreach (var suffix in Suffixes)
            {
                yield return path[..dot] + suffix;
            }
        }
    }
}
