namespace Orvel.Engine.Assets.Bundles;

/// <summary>One content file to download: where from, where to, and the size and SHA-256 it must have.</summary>
internal sealed record FetchItem(Uri Address, string Hash, long Size, string FinalPath, string PartialPath);
