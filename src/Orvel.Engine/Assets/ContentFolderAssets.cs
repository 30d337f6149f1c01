using System.Text;

namespace Orvel.Engine.Assets;

/// <summary>Developer mode: assets are the files of a content folder, read as they are on disk.</summary>
public sealed class ContentFolderAssets : IAssetManager
{
    private readonly string _root;
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private Func<string, string?>? _alias;

    /// <param name="root">The folder that holds "Assets/…".</param>
    public ContentFolderAssets(string root)
    {
        _root = Path.GetFullPath(root);
        Rescan();
    }

    public string Root => _root;

    /// <summary>Reads the folder's file list again, after files were added or removed.</summary>
    public void Rescan()
    {
        _files.Clear();
        if (!Directory.Exists(_root))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
        {
            Index(Path.GetRelativePath(_root, file).Replace('\\', '/'), file);
        }
    }

    public void SetPathAlias(Func<string, string?> alias)
    {
        _alias = alias;
        Rescan();
    }

    public bool Exists(string path) => _files.ContainsKey(path);

    public string? LoadText(string path) => LoadBytes(path) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    public byte[]? LoadBytes(string path) => _files.TryGetValue(path, out var file) && File.Exists(file) ? File.ReadAllBytes(file) : null;

    private void Index(string assetPath, string file)
    {
        _files[assetPath] = file;
        if (_alias?.Invoke(assetPath) is { Length: > 0 } alias)
        {
            _files.TryAdd(alias, file);
        }
    }
}
