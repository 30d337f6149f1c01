using System.Text.Json.Serialization;

namespace Orvel.Engine.Assets.Bundles;

/// <summary>A manifest: the bundles of one content area and the assets packed in each.</summary>
public sealed record BundleManifest
{
    [JsonPropertyName("format")]
    public int Format { get; init; } = ContentJson.FORMAT;

    [JsonPropertyName("name")]
    public string Name { get; init; } = "";

    [JsonPropertyName("bundles")]
    public IReadOnlyList<BundleEntry> Bundles { get; init; } = [];
}
