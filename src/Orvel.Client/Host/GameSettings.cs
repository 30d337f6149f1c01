using System.Text.Json;
using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.Client.Host;

/// <summary>The built-in settings: service addresses, the client version and the download limits.</summary>
/// <remarks>Scripts read and write every field.</remarks>
public sealed class GameSettings
{
    public const string FILE = "Assets/Dev/Buildin/Text/settings.json";

    /// <summary>Limits are whole mebibytes below this, so the download check can multiply them in 32 bits.</summary>
    public const int LIMIT_CEILING = 2048;

    public string? entranceURL;
    public string? reportURL;
    public string? gameVersion;

    /// <summary>Largest update, in MiB, downloaded without asking on a local-area network.</summary>
    public int wifiLimitSize;

    /// <summary>The same on a carrier data network.</summary>
    public int carrierLimitSize;

    /// <summary>
    /// Reads the settings file: the <c>--settings</c> file when one was given, else the built-in asset (from the
    /// asset manager, or the built-in folder when the manager does not serve it).
    /// </summary>
    /// <returns>Null, with an error logged, when there is no readable JSON object to read.</returns>
    public static GameSettings? Load(GameEngine engine) => Load(engine, out _);

    /// <param name="error">Why there are no settings, as logged; null when they were read.</param>
    public static GameSettings? Load(GameEngine engine, out string? error)
    {
        var (text, source, readError) = ReadText(engine);
        if (text is null)
        {
            error = readError;
            return null;
        }

        return Parse(text, source, engine.Log, out error);
    }

    /// <summary>
    /// Reads settings JSON. A missing or non-string address or version is absent; missing or unusable limits are 0;
    /// each is logged as a warning. Text that is not a JSON object is an error and gives null.
    /// </summary>
    public static GameSettings? Parse(string json, string source, Log log) => Parse(json, source, log, out _);

    private static GameSettings? Parse(string json, string source, Log log, out string? error)
    {
        error = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            error = $"settings file {source} is not valid JSON: {e.Message}";
            log.Error(error);
            return null;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"settings file {source} must hold a JSON object, not {root.ValueKind}";
                log.Error(error);
                return null;
            }

            var settings = new GameSettings
            {
                entranceURL = ReadString(root, "entranceURL", source, log),
                reportURL = ReadString(root, "reportURL", source, log),
                gameVersion = ReadString(root, "gameVersion", source, log),
            };
            var limits = ReadLimits(root, source, log);
            settings.wifiLimitSize = limits[0];
            settings.carrierLimitSize = limits[1];
            return settings;
        }
    }

    private static (string? Text, string Source, string? Error) ReadText(GameEngine engine)
    {
        if (engine.Launch.SettingsFile is { } file)
        {
            return ReadFile(file, engine.Log);
        }

        if (engine.Assets.LoadText(FILE) is { } asset)
        {
            return (asset, FILE, null);
        }

        var builtin = engine.Paths.BuiltinFile(FILE);
        if (File.Exists(builtin))
        {
            return ReadFile(builtin, engine.Log);
        }

        var error = $"settings file {FILE} not found (neither an asset nor in the built-in folder {engine.Paths.Builtin})";
        engine.Log.Error(error);
        return (null, FILE, error);
    }

    private static (string? Text, string Source, string? Error) ReadFile(string path, Log log)
    {
        try
        {
            return (File.ReadAllText(path), path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var error = $"settings file {path} could not be read: {e.Message}";
            log.Error(error);
            return (null, path, error);
        }
    }

    private static string? ReadString(JsonElement root, string key, string source, Log log)
    {
        if (!root.TryGetProperty(key, out var value))
        {
            log.Warning($"settings file {source} has no \"{key}\"");
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            log.Warning($"settings file {source}: \"{key}\" is not a string");
            return null;
        }

        return value.GetString();
    }

    private static int[] ReadLimits(JsonElement root, string source, Log log)
    {
        const string KEY = "uabDownloadLimitSize";
        var limits = new int[2];
        if (!root.TryGetProperty(KEY, out var array) || array.ValueKind != JsonValueKind.Array)
        {
            log.Warning($"settings file {source} has no \"{KEY}\" array; both download limits are 0");
            return limits;
        }

        for (var i = 0; i < limits.Length; i++)
        {
            if (i >= array.GetArrayLength() || array[i].ValueKind != JsonValueKind.Number)
            {
                log.Warning($"settings file {source}: \"{KEY}\" has no number at {i}; that limit is 0");
                continue;
            }

            var megabytes = Math.Round(array[i].GetDouble(), MidpointRounding.ToEven);
            if (megabytes is < 0 or >= LIMIT_CEILING)
            {
                log.Warning($"settings file {source}: \"{KEY}\"[{i}] = {megabytes} MiB is outside 0..{LIMIT_CEILING - 1}; it is clamped");
                megabytes = Math.Clamp(megabytes, 0, LIMIT_CEILING - 1);
            }

            limits[i] = (int)megabytes;
        }

        return limits;
    }
}
