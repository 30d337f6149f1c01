using System.Text.Json.Serialization;

namespace Orvel.Engine.Assets.Bundles;

/// <summary>One manifest named by the version file: stored as "manifests/{hash}.json".</summary>
public sealed record ManifestRef
{
    /// <summary>The content area the manifest covers, such as "Assets/Art".</summary>
    [JsonPropertyName("name")]
    public string Name { get; init; } = "";

    [JsonPropertyName("hash")]
    public string Hash { get; init; } = "";

    [JsonPropertyName("size")]
    public long Size { get; init; }
}
