namespace Orvel.Engine.Assets.Bundles;

/// <summary>Where one asset's bytes are: its bundle file, the range in it, and the digest they must have.</summary>
internal readonly record struct AssetLocation(string BundleFile, string BundleHash, long Offset, long Size, string Hash);
