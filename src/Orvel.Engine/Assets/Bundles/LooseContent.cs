namespace Orvel.Engine.Assets.Bundles;

/// <summary>
/// Copies a content folder into another as loose files, with every source a converter claims replaced by the asset
/// it makes: a folder that developer mode (<c>--content</c>) can read with generated pictures and sounds in it.
/// </summary>
public static class LooseContent
{
    /// <summary>Writes each asset that is missing or differs in the output; other files there are left alone.</summary>
    /// <returns>How many assets there are and how many were written.</returns>
    /// <exception cref="DirectoryNotFoundException">The content folder does not exist.</exception>
    /// <exception cref="InvalidDataException">
    /// The folders overlap, the content folder has no "Assets" folder, two files make the same asset, or a converter
    /// failed (the message names the source; assets converted before it are already written).
    /// </exception>
    public static (int Assets, int Written) Write(string contentFolder, string outputFolder, IReadOnlyList<IContentConverter> converters)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentFolder));
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder));
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"the content folder {root} does not exist");
        }

        if (!Directory.Exists(Path.Join(root, BundleBuilder.ASSETS_FOLDER)))
        {
            throw new InvalidDataException($"the content folder {root} has no {BundleBuilder.ASSETS_FOLDER} folder; give the folder that holds {BundleBuilder.ASSETS_FOLDER}/");
        }

        if (Within(output, root) || Within(root, output))
        {
            // Written into its own content, a second run would find each source beside the asset it made.
            throw new InvalidDataException($"the output folder {output} and the content folder {root} must not hold one another");
        }

        // Built-in files too: developer mode reads them from the content folder like every other asset.
        var files = BundleBuilder.ContentFiles(root, new BundleBuildOptions { ExcludedFolders = [], Converters = converters });
        var written = 0;
        foreach (var file in files)
        {
            var bytes = BundleBuilder.AssetBytes(file);
            var target = Path.Join(output, file.Path);
            if (File.Exists(target) && new FileInfo(target).Length == bytes.Length && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            ContentCache.WriteAtomically(target, bytes);
            written++;
        }

        return (files.Count, written);
    }

    private static bool Within(string folder, string parent) =>
        folder == parent || folder.StartsWith(parent + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
