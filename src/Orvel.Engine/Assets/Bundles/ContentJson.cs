using System.Text;
using System.Text.Json;

namespace Orvel.Engine.Assets.Bundles;

/// <summary>Reading, checking and writing the version file and manifests.</summary>
public static class ContentJson
{
    public const int FORMAT = 1;
    public const string VERSION_FILE = "version.json";
    public const string MANIFEST_FOLDER = "manifests";
    public const string BUNDLE_FOLDER = "bundles";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdef");

    public static string ManifestFile(string hash) => $"{MANIFEST_FOLDER}/{hash}.json";

    public static string BundleFile(string hash) => $"{BUNDLE_FOLDER}/{hash}.bundle";

    /// <summary>The bytes written for a version file or manifest: indented JSON, LF line ends, one final LF.</summary>
    public static byte[] Write<T>(T value) =>
        Encoding.UTF8.GetBytes(JsonSerializer.Serialize(value, Options).ReplaceLineEndings("\n") + "\n");

    /// <summary>The version of a manifest list: SHA-256 of each manifest's name, hash and size, in order.</summary>
    public static string VersionOf(IEnumerable<ManifestRef> manifests)
    {
        var text = new StringBuilder();
        foreach (var manifest in manifests)
        {
            text.Append(manifest.Name).Append('\n').Append(manifest.Hash).Append('\n').Append(manifest.Size).Append('\n');
        }

        return Sha256Hex.Of(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>Reads and checks a version file.</summary>
    /// <exception cref="FormatException">The file is not a version file this client can use.</exception>
    public static ContentVersion ReadVersion(ReadOnlySpan<byte> json)
    {
        var version = Deserialize<ContentVersion>(json, "version file");
        CheckFormat(version.Format, "version file");
        if (version.Manifests is not { Count: > 0 })
        {
            // An empty list would make every stored file look unneeded: refused like a damaged version.
            throw new FormatException("the version file lists no manifests");
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var manifest in version.Manifests)
        {
            if (manifest is null)
            {
                throw new FormatException("the version file lists a manifest that is null");
            }

            CheckHash(manifest.Hash, "manifest");
            CheckSize(manifest.Size, "manifest");
            if (!names.Add(manifest.Hash))
            {
                throw new FormatException($"the manifest {manifest.Hash} is listed twice");
            }
        }

        if (version.Version != VersionOf(version.Manifests))
        {
            throw new FormatException("the version does not match the manifest list");
        }

        return version;
    }

    /// <summary>Reads and checks a manifest: hashes, sizes, and every asset inside its bundle.</summary>
    /// <exception cref="FormatException">The manifest is not one this client can use.</exception>
    public static BundleManifest ReadManifest(ReadOnlySpan<byte> json)
    {
        var manifest = Deserialize<BundleManifest>(json, "manifest");
        CheckFormat(manifest.Format, "manifest");
        foreach (var bundle in manifest.Bundles ?? throw new FormatException("the manifest lists no bundles"))
        {
            if (bundle is null)
            {
                throw new FormatException("the manifest lists a bundle that is null");
            }

            CheckHash(bundle.Hash, "bundle");
            CheckSize(bundle.Size, "bundle");
            foreach (var asset in bundle.Assets ?? throw new FormatException($"the bundle {bundle.Hash} lists no assets"))
            {
                if (asset is null)
                {
                    throw new FormatException($"the bundle {bundle.Hash} lists an asset that is null");
                }

                if (!IsContentPath(asset.Path))
                {
                    throw new FormatException($"'{asset.Path}' is not a content path");
                }

                CheckHash(asset.Hash, "asset");
                if (asset.Offset < 0 || asset.Size < 0 || asset.Offset > bundle.Size - asset.Size)
                {
                    throw new FormatException($"the asset {asset.Path} lies outside its bundle");
                }
            }
        }

        return manifest;
    }

    /// <summary>True for 64 lowercase hexadecimal digits, the only form a stored file is named by.</summary>
    public static bool IsHash(string? text) => text is { Length: 64 } && !text.AsSpan().ContainsAnyExcept(HexDigits);

    /// <summary>A relative path of '/'-separated names, none empty, "." or "..".</summary>
    public static bool IsContentPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains('\0'))
        {
            return false;
        }

        // Walks the names in place: a manifest holds thousands of paths, checked on every start.
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest[..slash];
            if (name.IsEmpty || name is "." or "..")
            {
                return false;
            }

            if (slash < 0)
            {
                return true;
            }

            rest = rest[(slash + 1)..];
        }
    }

    private static T Deserialize<T>(ReadOnlySpan<byte> json, string what)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new FormatException($"the {what} is empty");
        }
        catch (JsonException e)
        {
            throw new FormatException($"the {what} is not valid JSON: {e.Message}", e);
        }
    }

    private static void CheckFormat(int format, string what)
    {
        if (format != FORMAT)
        {
            throw new FormatException($"the {what} has format {format}; this client reads format {FORMAT}");
        }
    }

    private static void CheckHash(string? hash, string what)
    {
        if (!IsHash(hash))
        {
            throw new FormatException($"'{hash}' is not a {what} hash");
        }
    }

    private static void CheckSize(long size, string what)
    {
        if (size < 0)
        {
            throw new FormatException($"a {what} has the size {size}");
        }
    }
}
