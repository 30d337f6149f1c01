namespace Orvel.Engine.Assets.Bundles;

/// <summary>
/// The downloaded-content folder: "current.json" (the version in use), "pending.json" (the version being
/// installed), and content files named only by their SHA-256 under "manifests/", "bundles/" and "partial/".
/// </summary>
/// <remarks>
/// Every stored file name is a checked hash plus a fixed suffix, so nothing read from the network can name a file
/// outside this folder. Files move into place only once whole and verified.
/// </remarks>
internal sealed class ContentCache
{
    public const string CURRENT_FILE = "current.json";
    public const string PENDING_FILE = "pending.json";
    public const string PARTIAL_FOLDER = "partial";

    // Stored files never change under their name, so a manifest read and verified once stays good for the run.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, BundleManifest> _manifests = new(StringComparer.Ordinal);
    private long _manifestReads;

    public ContentCache(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>How many times a manifest file was read from disk, hashed and parsed.</summary>
    public long ManifestReads => Interlocked.Read(ref _manifestReads);

    public string CurrentFile => Path.Join(Root, CURRENT_FILE);

    public string PendingFile => Path.Join(Root, PENDING_FILE);

    public void EnsureFolders()
    {
        Directory.CreateDirectory(Path.Join(Root, ContentJson.MANIFEST_FOLDER));
        Directory.CreateDirectory(Path.Join(Root, ContentJson.BUNDLE_FOLDER));
        Directory.CreateDirectory(Path.Join(Root, PARTIAL_FOLDER));
    }

    public string ManifestPath(string hash) => Inside(ContentJson.MANIFEST_FOLDER, Checked(hash) + ".json");

    public string BundlePath(string hash) => Inside(ContentJson.BUNDLE_FOLDER, Checked(hash) + ".bundle");

    /// <summary>
    /// Where a file is downloaded before it is verified. Named by the hash it must end with, so a partial is only
    /// ever continued toward the same bytes; a changed file on the server has another hash and another partial.
    /// </summary>
    public string PartialPath(string hash) => Inside(PARTIAL_FOLDER, Checked(hash) + ".part");

    /// <summary>True when the bundle is stored at its full size; a short or empty file (a power loss) is not.</summary>
    public bool HasBundle(BundleEntry bundle) => IsStored(BundlePath(bundle.Hash), bundle.Size);

    public static bool IsStored(string path, long size) => LengthOf(path) == size;

    public long PartialLength(string hash) => Math.Max(0, LengthOf(PartialPath(hash)));

    /// <summary>A version file from the folder, null when there is none.</summary>
    /// <exception cref="FormatException">The file is damaged.</exception>
    public static ContentVersion? ReadVersionFile(string path) =>
        File.Exists(path) ? ContentJson.ReadVersion(File.ReadAllBytes(path)) : null;

    /// <summary>A stored manifest, or null when it is missing or its bytes no longer match its name (it is then removed).</summary>
    /// <exception cref="FormatException">The manifest's bytes match its name but it is not one this client can use.</exception>
    public BundleManifest? ReadManifest(string hash)
    {
        if (_manifests.TryGetValue(hash, out var known))
        {
            return known;
        }

        var path = ManifestPath(hash);
        if (!File.Exists(path))
        {
            return null;
        }

        Interlocked.Increment(ref _manifestReads);

        // A pooled buffer: a large manifest read on every start would otherwise land on the large-object heap.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0);
        var length = checked((int)stream.Length);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        try
        {
            stream.ReadExactly(buffer, 0, length);
            var bytes = buffer.AsSpan(0, length);
            if (Sha256Hex.Of(bytes) != hash)
            {
                stream.Dispose();
                File.Delete(path);
                return null;
            }

            var manifest = ContentJson.ReadManifest(bytes);
            _manifests[hash] = manifest;
            return manifest;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Replaces a file so that a crash leaves either the old or the new bytes, never a mix.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush();
        }

        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Removes stored content files that none of the kept hashes name.</summary>
    public void Sweep(IReadOnlySet<string> keepManifests, IReadOnlySet<string> keepBundles)
    {
        foreach (var hash in _manifests.Keys.Where(h => !keepManifests.Contains(h)))
        {
            _manifests.TryRemove(hash, out _);
        }

        SweepFolder(ContentJson.MANIFEST_FOLDER, ".json", keepManifests);
        SweepFolder(ContentJson.BUNDLE_FOLDER, ".bundle", keepBundles);
        SweepFolder(PARTIAL_FOLDER, ".part", new HashSet<string>());
        SweepFolder(PARTIAL_FOLDER, ".etag", new HashSet<string>());
    }

    private void SweepFolder(string folder, string suffix, IReadOnlySet<string> keep)
    {
        var directory = Path.Join(Root, folder);
        if (!Directory.Exists(directory))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(directory, "*" + suffix))
        {
            var name = Path.GetFileName(file);
            var hash = name[..name.IndexOf('.', StringComparison.Ordinal)];
            if (ContentJson.IsHash(hash) && !keep.Contains(hash))
            {
                File.Delete(file);
            }
        }
    }

    private static long LengthOf(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : -1;
    }

    private static string Checked(string hash) =>
        ContentJson.IsHash(hash) ? hash : throw new FormatException($"'{hash}' is not a content hash");

    private string Inside(string folder, string name)
    {
        var path = Path.GetFullPath(Path.Join(Root, folder, name));
        if (!path.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new FormatException($"'{name}' would be stored outside the content folder");
        }

        return path;
    }
}
