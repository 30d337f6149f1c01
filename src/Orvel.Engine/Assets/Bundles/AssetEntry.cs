using System.Text.Json.Serialization;

namespace Orvel.Engine.Assets.Bundles;

/// <summary>One asset inside a bundle: its content path and where its bytes are.</summary>
public sealed record AssetEntry
{
    [JsonPropertyName("path")]
    public string Path { get; init; } = "";

    [JsonPropertyName("offset")]
    public long Offset { get; init; }

    [JsonPropertyName("size")]
    public long Size { get; init; }

    /// <summary>SHA-256 (hex) of the asset's own bytes, checked on every load.</summary>
    [JsonPropertyName("hash")]
    public string Hash { get; init; } = "";
}
