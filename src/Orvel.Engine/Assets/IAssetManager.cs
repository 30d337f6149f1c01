namespace Orvel.Engine.Assets;

/// <summary>Where the game's content comes from: a content folder in developer mode, downloaded bundles otherwise.</summary>
/// <remarks>
/// Paths are content paths such as "Assets/Dev/Lua/util/defs.lua"; the path alias makes them reachable without
/// extension. Loads and queries belong to the main thread; the asynchronous operations work in the background
/// and are polled (a host task can yield them).
/// </remarks>
public interface IAssetManager
{
    /// <summary>Registers a function that gives each asset path a second name (the host strips extensions).</summary>
    void SetPathAlias(Func<string, string?> alias);

    bool Exists(string path);

    /// <summary>The text of an asset (UTF-8), or null for a path the manager does not know.</summary>
    string? LoadText(string path);

    /// <summary>The bytes of an asset, or null for a path the manager does not know.</summary>
    byte[]? LoadBytes(string path);

    /// <summary>The engine whose content (templates, scenes) the manager builds and whose log it writes to.</summary>
    void Attach(GameEngine engine);

    /// <summary>The manager's own information and warning lines; errors are always logged.</summary>
    bool LogEnabled { get; set; }

    /// <summary>The asset types <see cref="Load{T}"/> knows, and the place to add more.</summary>
    AssetReaders Readers { get; }

    /// <summary>Prepares the manager (reads the content in use); the operation tells success or failure.</summary>
    AssetOperation Initialize();

    /// <summary>
    /// Loads an asset as a <typeparamref name="T"/>: text (string), bytes, a setting table (JsonNode), a template,
    /// or any type registered in <see cref="Readers"/>. Null for an unknown path or content that is not a T.
    /// </summary>
    T? Load<T>(string path)
        where T : class;

    /// <summary>Loads an asset as <see cref="Load{T}"/> does, on a later frame; the operation holds the asset when done.</summary>
    AssetLoadOperation LoadAsync<T>(string path)
        where T : class;

    /// <summary>Loads a scene ("X" or "X.scene.json") and replaces the active scene with it on the next frame.</summary>
    AssetOperation LoadSceneAsync(string path);

    /// <summary>The address of the content network: the folder holding "version.json", ending with '/'.</summary>
    string? DownloadBaseAddress { get; set; }

    /// <summary>
    /// Fetches the version file (at <paramref name="address"/>, or under the download base address) and finds the
    /// manifests this device lacks; <see cref="AssetCheckOperation.StartDownload"/> fetches them.
    /// </summary>
    /// <param name="hash">When given, the SHA-256 the version file must have.</param>
    AssetCheckOperation CheckVersion(string? address = null, string? hash = null);

    /// <summary>
    /// Finds the bytes still to fetch for the named assets (all content when none are named) of the newest
    /// known version; <see cref="AssetCheckOperation.StartDownload"/> fetches them.
    /// </summary>
    AssetCheckOperation GetDownloadSize(IReadOnlyCollection<string>? assetNames = null);

    /// <summary>Bytes downloaded so far by the downloads running together (resumed parts included).</summary>
    long DownloadedBytes { get; }

    /// <summary>Bytes those downloads fetch in all.</summary>
    long TotalBytesToDownload { get; }
}
