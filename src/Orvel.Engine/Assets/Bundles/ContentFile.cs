namespace Orvel.Engine.Assets.Bundles;

/// <summary>
/// One asset of a content folder as the builder found it: its content path, the file it comes from with that
/// file's size and last write time, and the converter that makes it when it is not the file itself.
/// </summary>
internal readonly record struct ContentFile(string Path, string File, long Size, long ModifiedTicks, string Source, IContentConverter? Converter = null)
{
    /// <summary>What besides the file decides the asset's bytes: empty for a copy, the converter and its version otherwise.</summary>
    public string Stamp => Converter is null ? "" : $"{Converter.SourceSuffix}>{Converter.ProducedSuffix}@{Converter.Version}";
}
