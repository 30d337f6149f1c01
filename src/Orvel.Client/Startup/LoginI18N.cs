using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel.Client.Plumbing;

namespace Orvel.Client.Startup;

/// <summary>The startup flow's texts by key, read on first use from the built-in localisation file.</summary>
public static class LoginI18N
{
    public const string FILE = "Assets/Dev/Buildin/Text/i18n.json";

    private static JsonObject? _jsonObject;
    private static bool _loaded;

    /// <summary>The text for the key; null when the key is missing or its value is not a string.</summary>
    public static string? GetText(string key)
    {
        Load();
        return _jsonObject?[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
    }

    /// <summary>The text with {0}, {1}… replaced; a missing key gives null, a text that is not a valid format is logged and given unformatted.</summary>
    public static string? GetTextFormat(string key, params object?[] values)
    {
        if (GetText(key) is not { } text)
        {
            return null;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, values);
        }
        catch (FormatException)
        {
            ClientRuntime.Log.Warning($"the localised text {key} is not a valid format");
            return text;
        }
    }

    /// <summary>Forgets the table so the next use reads the file again.</summary>
    internal static void Reset()
    {
        _jsonObject = null;
        _loaded = false;
    }

    private static void Load()
    {
        if (_loaded || !ClientRuntime.HasEngine)
        {
            return;
        }

        _loaded = true;
        var text = ClientRuntime.Engine.Assets.LoadText(FILE);
        if (text is null)
        {
            ClientRuntime.Log.Error($"the localisation file {FILE} is missing");
            return;
        }

        try
        {
            _jsonObject = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            ClientRuntime.Log.Error($"the localisation file {FILE} is not valid JSON: {e.Message}");
            return;
        }

        if (_jsonObject is null)
        {
            ClientRuntime.Log.Error($"the localisation file {FILE} must hold a JSON object");
        }
    }
}
