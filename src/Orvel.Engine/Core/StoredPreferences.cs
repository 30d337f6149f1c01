/*
 * Defines the JSON layout that PlayerPreferences writes and reads through the source-generated
 * PreferencesJson.
 */
using System.Text.Json.Serialization;

namespace Orvel.Engine.Core;

internal sealed class StoredPreferences
{
    /// <summary>
    /// Null when the JSON lacks this property; loading then adds no integers.
    /// </summary>
    [JsonPropertyName("ints")]
    public Dictionary<string, int>? Ints { get; set; }

    [JsonPropertyName("strings")]
    public Dictionary<string, string>? Strings { get; set; }
}

[JsonSerializable(typeof(StoredPreferences))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class PreferencesJson : JsonSerializerContext;
