using System.Text.Json;

namespace Orvel.Engine.Core;

/// <summary>
/// Integers and strings the game keeps between runs, stored as JSON in the persistent data folder.
/// </summary>
/// <remarks>
/// Changes are written at the end of the frame they were made in (and on <see cref="Save"/> and quit), through a
/// temporary file, so a crash never leaves a half-written store. A store that cannot be written (a full disk, a
/// folder gone read-only) is reported once and tried again every <see cref="RETRY_INTERVAL_MS"/> until it is.
/// </remarks>
public sealed class PlayerPreferences
{
    public const string FILE_NAME = "preferences.json";

    public const long RETRY_INTERVAL_MS = 1000;

    private readonly string _path;
    private readonly Log _log;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _failing;
    private long _retryAt;

    public PlayerPreferences(string folder, Log log)
    {
        _path = Path.Combine(folder, FILE_NAME);
        _log = log;
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var value) ? value : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        _dirty |= _ints.Remove(key) | _strings.Remove(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        _dirty = true;
    }

    /// <summary>True while changes wait to be written (the store could not be written yet).</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        if (_dirty)
        {
            TryWrite();
        }
    }

    /// <summary>The end-of-frame save: after a failure it waits for the retry interval instead of trying every frame.</summary>
    internal void SaveAtFrameEnd()
    {
        if (_dirty && (!_failing || Environment.TickCount64 >= _retryAt))
        {
            TryWrite();
        }
    }

    private void TryWrite()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temporary = _path + ".tmp";
            var document = new StoredPreferences { Ints = _ints, Strings = _strings };
            File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(document, PreferencesJson.Default.StoredPreferences));
            File.Move(temporary, _path, overwrite: true);
            _dirty = false;
            if (_failing)
            {
                _failing = false;
                _log.Info($"player preferences saved to {_path} again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _retryAt = Environment.TickCount64 + RETRY_INTERVAL_MS;
            if (!_failing)
            {
                _failing = true;
                _log.Error($"player preferences could not be saved to {_path}: {e.Message}; trying again every {RETRY_INTERVAL_MS / 1000} s");
            }
        }
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            // Editors on some systems start the file with a byte-order mark; the reader would refuse it.
            var bytes = File.ReadAllBytes(_path).AsSpan();
            if (bytes.StartsWith(Utf8Bom))
            {
                bytes = bytes[Utf8Bom.Length..];
            }

            var document = JsonSerializer.Deserialize(bytes, PreferencesJson.Default.StoredPreferences);
            foreach (var (key, value) in document?.Ints ?? [])
            {
                _ints[key] = value;
            }

            foreach (var (key, value) in document?.Strings ?? [])
            {
                _strings[key] = value;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged store must not stop the game: start empty and keep the damaged file for inspection.
            _log.Error($"player preferences at {_path} could not be read, starting empty: {e.Message}");
            TryKeepDamaged();
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private void TryKeepDamaged()
    {
        try
        {
            File.Move(_path, _path + ".damaged", overwrite: true);
        }
        catch (IOException)
        {
        }
    }
}
