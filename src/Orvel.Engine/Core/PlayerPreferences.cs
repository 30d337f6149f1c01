using System.Text.Json;

namespace Orvel.Engine.Core;

/// <summary>
/// Integers and strings the game keeps between runs, stored as JSON in the persistent data folder.
/// </summary>
/// <remarks>
/// Changes are written at the end of the frame they were made in (and on <see cref="Save"/> and quit), through a
/// temporary file, so a crash never leaves a half-written store.
/// </remarks>
public sealed class PlayerPreferences
{
    public const string FILE_NAME = "preferences.json";

    private readonly string _path;
    private readonly Log _log;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private bool _dirty;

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

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        if (!_dirty)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temporary = _path + ".tmp";
            var document = new StoredPreferences { Ints = _ints, Strings = _strings };
            File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(document, PreferencesJson.Default.StoredPreferences));
            File.Move(temporary, _path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"player preferences could not be saved to {_path}: {e.Message}");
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
            var document = JsonSerializer.Deserialize(File.ReadAllBytes(_path), PreferencesJson.Default.StoredPreferences);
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
