using System.Collections.Concurrent;
using System.Text;
using Orvel.Engine.Core;

namespace Orvel.Engine.Assets;

/// <summary>What every asset manager shares: the path alias, typed and scene loads, the engine, the log.</summary>
public abstract partial class AssetManager : IAssetManager
{
    private readonly ConcurrentDictionary<(Type, string), object> _cache = new();
    private Log? _ownLog;

    /// <summary>The alias function, or null before the host registers one.</summary>
    protected Func<string, string?>? Alias { get; private set; }

    protected GameEngine? Engine { get; private set; }

    public AssetReaders Readers { get; } = new();

    public bool LogEnabled { get; set; } = true;

    public string? DownloadBaseAddress { get; set; }

    /// <summary>The engine's log once attached; a log of the manager's own before that.</summary>
    protected Log Log => Engine?.Log ?? (_ownLog ??= new Log());

    public abstract long DownloadedBytes { get; }

    public abstract long TotalBytesToDownload { get; }

    public void SetPathAlias(Func<string, string?> alias)
    {
        Alias = alias;
        Reindex();
    }

    public virtual void Attach(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        _cache.Clear();
    }

    public abstract bool Exists(string path);

    public abstract byte[]? LoadBytes(string path);

    public string? LoadText(string path) => LoadBytes(path) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    public abstract AssetOperation Initialize();

    public abstract AssetCheckOperation CheckVersion(string? address = null, string? hash = null);

    public abstract AssetCheckOperation GetDownloadSize(IReadOnlyCollection<string>? assetNames = null);

    public T? Load<T>(string path)
        where T : class
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (Readers.Find(typeof(T)) is not { } reader)
        {
            Log.Error($"asset {path}: no reader for {typeof(T).Name}");
            return null;
        }

        foreach (var candidate in reader.Candidates(path))
        {
            if (!Exists(candidate))
            {
                continue;
            }

            if (reader.Cache && _cache.TryGetValue((typeof(T), candidate), out var cached))
            {
                return (T)cached;
            }

            return Read<T>(reader, candidate);
        }

        return null;
    }

    /// <summary>Builds the alias table again after the alias or the content changed.</summary>
    protected abstract void Reindex();

    /// <summary>Forgets every kept object after the content changed.</summary>
    protected void ClearCache() => _cache.Clear();

    protected void Info(string text)
    {
        if (LogEnabled)
        {
            Log.Info(text);
        }
    }

    protected void Warning(string text)
    {
        if (LogEnabled)
        {
            Log.Warning(text);
        }
    }

    private T? Read<T>(AssetReader reader, string path)
        where T : class
    {
        if (LoadBytes(path) is not { } bytes)
        {
            return null;
        }

        try
        {
            var read = reader.Read(new AssetReadContext(path, bytes, Engine)) as T;
            if (read is not null && reader.Cache)
            {
                _cache[(typeof(T), path)] = read;
            }

            return read;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Bad content is the author's fault, not the caller's: the caller sees "no such asset", the log says why.
            Log.Error($"asset {path} cannot be read as {typeof(T).Name}: {e.Message}");
            return null;
        }
    }
}
