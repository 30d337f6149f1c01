using System.IO.Enumeration;
using System.Security.Cryptography;

namespace Orvel.Engine.Assets.Bundles;

/// <summary>
/// Turns a content folder into plain static files: "version.json", "manifests/{sha256}.json" and
/// "bundles/{sha256}.bundle". The output depends only on the content, so building unchanged content again
/// writes nothing, and changing one asset changes its bundle, its manifest and the version file.
/// </summary>
/// <remarks>
/// Files of one folder share a bundle, in path order; a large file has one of its own. Each top-level area
/// ("Assets/Art", "Assets/Dev"…) has one manifest. Files already in the output are never rewritten, and files of
/// earlier builds stay, so clients in the middle of an update can still fetch them. A source file that one of
/// <see cref="BundleBuildOptions.Converters"/> claims is not shipped: the asset it makes is, under the produced path.
/// </remarks>
public static class BundleBuilder
{
    public const string ASSETS_FOLDER = "Assets";

    /// <exception cref="DirectoryNotFoundException">The content folder does not exist.</exception>
    /// <exception cref="InvalidDataException">
    /// The folder has no "Assets" folder or nothing in it to ship, two files make the same asset, or a converter
    /// failed (the message names the source file); the version file is then left as it was.
    /// </exception>
    public static BundleBuildResult Build(string contentFolder, string outputFolder, BundleBuildOptions? options = null)
    {
        options ??= new BundleBuildOptions();
        var started = DateTime.UtcNow;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentFolder));
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"the content folder {root} does not exist");
        }

        if (!Directory.Exists(Path.Join(root, ASSETS_FOLDER)))
        {
            throw new InvalidDataException($"the content folder {root} has no {ASSETS_FOLDER} folder; give the folder that holds {ASSETS_FOLDER}/");
        }

        var files = ContentFiles(root, options);
        if (files.Count == 0)
        {
            // A version with no manifests would tell every client that no content is needed.
            throw new InvalidDataException($"the content folder {root} has nothing to ship (built-in files and dot files are left out)");
        }

        var output = Path.GetFullPath(outputFolder);
        Directory.CreateDirectory(Path.Join(output, ContentJson.BUNDLE_FOLDER));
        Directory.CreateDirectory(Path.Join(output, ContentJson.MANIFEST_FOLDER));
        var cache = BuildHashCache.Load(output, started);
        var bundlesWritten = 0;
        var bundleCount = 0;
        var manifests = new List<(ManifestRef Reference, byte[]? Bytes)>();
        foreach (var area in files.GroupBy(f => AreaOf(f.Path), StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var areaFiles = area.ToList();
            var key = BuildHashCache.AreaKey(areaFiles, options);
            if (cache.FindArea(area.Key, key, output) is { } known)
            {
                // No file of the area changed since its manifest was made, and that manifest is in the output.
                manifests.Add((known.Reference, null));
                bundleCount += known.Bundles;
                continue;
            }

            var bundles = new List<BundleEntry>();
            foreach (var group in areaFiles.GroupBy(f => BundleNameOf(f, options), StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                var (bundle, written) = WriteBundle(group.Key, [.. group], output, cache);
                bundles.Add(bundle);
                bundleCount++;
                bundlesWritten += written ? 1 : 0;
            }

            var bytes = ContentJson.Write(new BundleManifest { Name = area.Key, Bundles = bundles });
            var reference = new ManifestRef { Name = area.Key, Hash = Sha256Hex.Of(bytes), Size = bytes.Length };
            manifests.Add((reference, bytes));
            cache.RememberArea(key, reference, bundles, areaFiles);
        }

        var manifestsWritten = 0;
        foreach (var (reference, bytes) in manifests)
        {
            if (bytes is not null)
            {
                manifestsWritten += WriteIfMissing(Path.Join(output, ContentJson.ManifestFile(reference.Hash)), bytes) ? 1 : 0;
            }
        }

        var references = manifests.Select(m => m.Reference).ToList();
        var version = new ContentVersion { Version = ContentJson.VersionOf(references), Manifests = references };
        var versionBytes = ContentJson.Write(version);
        var versionPath = Path.Join(output, ContentJson.VERSION_FILE);
        var versionWritten = !File.Exists(versionPath) || !File.ReadAllBytes(versionPath).AsSpan().SequenceEqual(versionBytes);
        if (versionWritten)
        {
            // Written last: a server never names manifests or bundles that are not there yet.
            ContentCache.WriteAtomically(versionPath, versionBytes);
        }

        cache.Save();

        return new BundleBuildResult(version.Version, files.Count, bundleCount, bundlesWritten, manifests.Count, manifestsWritten, versionWritten);
    }

    internal static List<ContentFile> ContentFiles(string root, BundleBuildOptions options)
    {
        var files = new List<ContentFile>();
        string[] excluded = [.. options.ExcludedFolders.Select(x => x.TrimEnd('/') + "/")];

        // Size and write time come with the directory walk, without opening each file.
        var walk = new FileSystemEnumerable<(string File, long Size, long Modified)>(
            root,
            (ref FileSystemEntry entry) => (entry.ToFullPath(), entry.Length, entry.LastWriteTimeUtc.UtcTicks),
            new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = false, AttributesToSkip = 0 })
        {
            ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory,
        };
        foreach (var (file, size, modified) in walk)
        {
            var path = file[(root.Length + 1)..].Replace('\\', '/');
            if (path.StartsWith('.') || path.Contains("/.", StringComparison.Ordinal) || IsExcluded(path, excluded))
            {
                continue;
            }

            if (!ContentJson.IsContentPath(path))
            {
                throw new InvalidDataException($"'{path}' cannot be a content path");
            }

            files.Add(AssetOf(path, file, size, modified, options.Converters));
        }

        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        for (var i = 1; i < files.Count; i++)
        {
            if (files[i].Path == files[i - 1].Path)
            {
                throw new InvalidDataException($"'{files[i - 1].Source}' and '{files[i].Source}' both make the asset '{files[i].Path}'");
            }
        }

        return files;
    }

    /// <summary>The asset a file gives: itself, or what the converter with the longest matching suffix makes of it.</summary>
    private static ContentFile AssetOf(string path, string file, long size, long modified, IReadOnlyList<IContentConverter> converters)
    {
        IContentConverter? claimer = null;
        foreach (var converter in converters)
        {
            if (path.EndsWith(converter.SourceSuffix, StringComparison.Ordinal) && path.Length > converter.SourceSuffix.Length
                && converter.SourceSuffix.Length > (claimer?.SourceSuffix.Length ?? 0))
            {
                claimer = converter;
            }
        }

        if (claimer is null)
        {
            return new ContentFile(path, file, size, modified, path);
        }

        var produced = path[..^claimer.SourceSuffix.Length] + claimer.ProducedSuffix;
        if (!ContentJson.IsContentPath(produced))
        {
            throw new InvalidDataException($"'{path}' would make '{produced}', which cannot be a content path");
        }

        return new ContentFile(produced, file, size, modified, path, claimer);
    }

    private static bool IsExcluded(string path, string[] folderPrefixes)
    {
        foreach (var prefix in folderPrefixes)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The manifest an asset belongs to: its first two folders ("Assets/Art"), or its first one.</summary>
    private static string AreaOf(string path)
    {
        var names = path.Split('/');
        return names.Length >= 3 ? $"{names[0]}/{names[1]}" : names[0];
    }

    private static string BundleNameOf(ContentFile file, BundleBuildOptions options)
    {
        var slash = file.Path.LastIndexOf('/');
        return file.Size >= options.OwnBundleBytes || slash < 0 ? file.Path : file.Path[..slash];
    }

    /// <summary>
    /// Hashes the bundle's files, then writes the bundle only if the output lacks it; files unchanged since the
    /// last build (by size and write time) are taken from the cache without being read.
    /// </summary>
    private static (BundleEntry Bundle, bool Written) WriteBundle(string name, List<ContentFile> files, string output, BuildHashCache cache)
    {
        if (cache.Find(name, files, output) is { } known)
        {
            return (known, false);
        }

        using var bundleHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var assets = new List<AssetEntry>();
        var contents = new List<byte[]>();
        long offset = 0;
        foreach (var file in files)
        {
            // Kept in memory: the bytes written are the bytes hashed, even if a file changes meanwhile.
            var bytes = AssetBytes(file);
            contents.Add(bytes);
            bundleHash.AppendData(bytes);
            assets.Add(new AssetEntry { Path = file.Path, Offset = offset, Size = bytes.Length, Hash = Sha256Hex.Of(bytes) });
            offset += bytes.Length;
        }

        var hash = Sha256Hex.Of(bundleHash);
        var target = Path.Join(output, ContentJson.BundleFile(hash));
        var entry = new BundleEntry { Name = name, Hash = hash, Size = offset, Assets = assets };
        cache.Remember(entry, files);
        if (File.Exists(target) && new FileInfo(target).Length == offset)
        {
            return (entry, false);
        }

        var temporary = target + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            foreach (var bytes in contents)
            {
                stream.Write(bytes);
            }
        }

        File.Move(temporary, target, overwrite: true);
        return (entry, true);
    }

    /// <summary>The file's bytes, or what its converter makes of them.</summary>
    /// <exception cref="InvalidDataException">The converter failed or made nothing; the message names the source file.</exception>
    internal static byte[] AssetBytes(ContentFile file)
    {
        var bytes = File.ReadAllBytes(file.File);
        if (file.Converter is not { } converter)
        {
            return bytes;
        }

        byte[] produced;
        try
        {
            produced = converter.Convert(bytes, file.Source);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A converter is outside code working on authored files: whatever it throws is the file's fault to report.
            throw new InvalidDataException($"'{file.Source}' could not be converted to '{file.Path}': {e.Message}", e);
        }

        return produced is { Length: > 0 } ? produced : throw new InvalidDataException($"'{file.Source}' could not be converted to '{file.Path}': the converter made nothing");
    }

    private static bool WriteIfMissing(string path, byte[] bytes)
    {
        if (File.Exists(path))
        {
            return false;
        }

        ContentCache.WriteAtomically(path, bytes);
        return true;
    }
}
