using System.Collections.Frozen;
using Orvel.DevServer.Content;

namespace Orvel.DevServer.Serve;

/// <summary>
/// The chat's emoji: SVG pictures that ship inside the dev server, drawn to PNG by the content build's SVG converter
/// once at start and served by the content network as "emoji/&lt;name&gt;.png".
/// </summary>
internal static class EmojiPictures
{
    public const string FOLDER = "emoji";

    private const string RESOURCE_PREFIX = FOLDER + "/";

    private static readonly Lazy<FrozenDictionary<string, byte[]>> Drawn = new(Draw);

    /// <summary>The PNG of each emoji by file name ("smile.png").</summary>
    public static FrozenDictionary<string, byte[]> All => Drawn.Value;

    private static FrozenDictionary<string, byte[]> Draw()
    {
        var assembly = typeof(EmojiPictures).Assembly;
        var converter = new SvgPictureConverter();
        var pictures = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(RESOURCE_PREFIX, StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var source = new MemoryStream();
            stream.CopyTo(source);
            var name = Path.GetFileNameWithoutExtension(resource[RESOURCE_PREFIX.Length..]);
            pictures[name + ".png"] = converter.Convert(source.ToArray(), resource);
        }

        return pictures.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
