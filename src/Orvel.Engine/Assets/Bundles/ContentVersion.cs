using System.Text.Json.Serialization;

namespace Orvel.Engine.Assets.Bundles;

/// <summary>The version file ("version.json"): the content version and the manifests it is made of.</summary>
public sealed record ContentVersion
{
    [JsonPropertyName("format")]
    public int Format { get; init; } = ContentJson.FORMAT;

    /// <summary>SHA-256 (hex) of the manifest list, so equal lists give equal versions.</summary>
    [JsonPropertyName("version")]
    public string Version { get; init; } = "";

    [JsonPropertyName("manifests")]
    public IReadOnlyList<ManifestRef> Manifests { get; init; } = [];
}
