namespace Orvel.Engine.Assets;

/// <summary>Developer mode: assets are the files of a content folder, read as they are on disk.</summary>
/// <remarks>Nothing is downloaded: checks find nothing to fetch, and downloads succeed at once.</remarks>
public sealed class ContentFolderAssets : AssetManager
{
    private readonly string _root;
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    /// <param name="root">The folder that holds "Assets/…".</param>
    public ContentFolderAssets(string root)
    {
        _root = Path.GetFullPath(root);
        Rescan();
    }

    public string Root => _root;

    public override long DownloadedBytes => 0;

    public override long TotalBytesToDownload => 0;

    /// <summary>Reads the folder's file list again, after files were added or removed.</summary>
    public void Rescan()
    {
        _files.Clear();
        ClearCache();
        if (!Directory.Exists(_root))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
        {
            Index(Path.GetRelativePath(_root, file).Replace('\\', '/'), file);
        }
    }

    public override bool Exists(string path) => _files.ContainsKey(path);

    public override byte[]? LoadBytes(string path)
    {
        if (!_files.TryGetValue(path, out var file))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed since the last scan, or unreadable: the caller sees an unknown path.
            Log.Error($"asset {path} cannot be read from {file}: {e.Message}");
            return null;
        }
    }

    public override AssetOperation Initialize()
    {
        Rescan();
        return Directory.Exists(_root) ? AssetOperation.Completed() : AssetOperation.Completed($"the content folder {_root} does not exist");
    }

    public override AssetCheckOperation CheckVersion(string? address = null, string? hash = null) => AssetCheckOperation.Nothing();

    public override AssetCheckOperation GetDownloadSize(IReadOnlyCollection<string>? assetNames = null) => AssetCheckOperation.Nothing();

    protected override void Reindex() => Rescan();

    private void Index(string assetPath, string file)
    {
        _files[assetPath] = file;
        if (Alias?.Invoke(assetPath) is { Length: > 0 } alias)
        {
            _files.TryAdd(alias, file);
        }
    }
}
