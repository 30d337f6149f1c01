namespace Orvel.Engine.Assets.Bundles;

/// <summary>One file of a content folder as the builder found it: content path, file, size and last write time.</summary>
internal readonly record struct ContentFile(string Path, string File, long Size, long ModifiedTicks);
