using System.Text.Json;

namespace Orvel.Engine.Content;

/// <summary>
/// The reads the content files written by hand share: every refusal is a <see cref="ContentException"/> that names
/// the file and the place in it ("x.anim.json: curves[0].keys: missing").
/// </summary>
internal static class AuthoredReader
{
    /// <summary>Reads a whole file with <paramref name="read"/>; text that is not JSON, or any fault unforeseen, refuses it.</summary>
    public static T Read<T>(string text, string source, Func<JsonElement, T> read) => SceneContent.Refusing(source, () =>
    {
        using var document = Parse(text, source, "not JSON");
        return read(document.RootElement);
    });

    /// <param name="notJson">How the refusal of text that is not JSON begins after the file's name.</param>
    /// <exception cref="ContentException">The text is not JSON.</exception>
    public static JsonDocument Parse(string text, string source, string notJson)
    {
        try
        {
            return JsonDocument.Parse(text, AuthoredJson.Options);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{source}: {notJson}: {e.Message}", e);
        }
    }

    /// <summary>A string value, or null when the key is missing or null.</summary>
    public static string? String(JsonElement json, string key, string source, string where)
    {
        if (!json.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fail(source, Join(where, key), $"expected a string, not {value.ValueKind}");
    }

    /// <summary>The entries of an array, at most <paramref name="max"/> of them.</summary>
    /// <param name="where">The array's place, named in a refusal.</param>
    /// <param name="nullIsMissing">Whether a JSON null reads as a missing array rather than as a value that is not one.</param>
    public static List<JsonElement> Items(JsonElement json, string key, string source, string where, bool required, int max = int.MaxValue, bool nullIsMissing = true)
    {
        if (!json.TryGetProperty(key, out var value) || (nullIsMissing && value.ValueKind == JsonValueKind.Null))
        {
            return required ? throw Fail(source, where, "missing") : [];
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(source, where, "expected an array");
        }

        var count = value.GetArrayLength();
        return count <= max ? [.. value.EnumerateArray()] : throw Fail(source, where, $"{count} entries are more than the {max} allowed");
    }

    public static void RequireObject(JsonElement json, string source, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Fail(source, where, "expected a JSON object");
        }
    }

    /// <summary>The place of <paramref name="key"/> inside <paramref name="where"/>, which may end with its own dot.</summary>
    public static string Join(string where, string key) => where.Length == 0 ? key : where.EndsWith('.') ? where + key : $"{where}.{key}";

    /// <summary>A name for what a file holds when it names none: its file name up to the first dot.</summary>
    public static string NameFromPath(string source, string fallback)
    {
        var name = Path.GetFileName(source);
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? name[..dot] : name.Length > 0 ? name : fallback;
    }

    public static ContentException Fail(string source, string where, string message) => new($"{source}: {where}: {message}");
}
