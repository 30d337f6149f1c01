using System.Text.Json.Serialization;

namespace Orvel.Engine.Assets.Bundles;

/// <summary>One bundle, stored as "bundles/{hash}.bundle": its assets' bytes one after another.</summary>
public sealed record BundleEntry
{
    /// <summary>The folder (or, for a large file, the file) the bundle was made from.</summary>
    [JsonPropertyName("name")]
    public string Name { get; init; } = "";

    [JsonPropertyName("hash")]
    public string Hash { get; init; } = "";

    [JsonPropertyName("size")]
    public long Size { get; init; }

    [JsonPropertyName("assets")]
    public IReadOnlyList<AssetEntry> Assets { get; init; } = [];
}
