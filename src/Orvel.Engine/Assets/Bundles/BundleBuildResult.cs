namespace Orvel.Engine.Assets.Bundles;

/// <summary>What a build produced: the version, and how many files were written or already there.</summary>
public sealed record BundleBuildResult(string Version, int Assets, int Bundles, int BundlesWritten, int Manifests, int ManifestsWritten, bool VersionFileWritten);
