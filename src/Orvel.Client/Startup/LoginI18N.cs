using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel.Client.Context;

namespace Orvel.Client.Startup;

/// <summary>The startup flow's texts by key, read once per client run, on first use, from the built-in localisation file.</summary>
public static class LoginI18N
{
    public const string FILE = "Assets/Dev/Buildin/Text/i18n.json";

    /// <summary>The text for the key; null when the key is missing or its value is not a string.</summary>
    public static string? GetText(string key)
    {
        return Table()?[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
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
            ClientContext.CurrentLog.Warning($"the localised text {key} is not a valid format");
            return text;
        }
    }

    /// <summary>The run's table, read on first use; null when the file is missing or not a JSON object.</summary>
    private static JsonObject? Table()
    {
        if (ClientContext.TryCurrent is not { } context)
        {
            return null;
        }

        var texts = context.State<Texts>();
        if (!texts.Loaded)
        {
            texts.Loaded = true;
            texts.Table = Read(context);
        }

        return texts.Table;
    }

    private static JsonObject? Read(ClientContext context)
    {
        var text = context.Engine.Assets.LoadText(FILE);
        if (text is null)
        {
            context.Log.Error($"the localisation file {FILE} is missing");
            return null;
        }

        JsonObject? table;
        try
        {
            table = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            context.Log.Error($"the localisation file {FILE} is not valid JSON: {e.Message}");
            return null;
        }

        if (table is null)
        {
            context.Log.Error($"the localisation file {FILE} must hold a JSON object");
        }

        return table;
    }

    /// <summary>The run's table, once read.</summary>
    private sealed class Texts
    {
        public bool Loaded;
        public JsonObject? Table;
    }
}
