namespace Orvel.Engine.Assets.Bundles;

/// <summary>Choices of the content builder.</summary>
public sealed record BundleBuildOptions
{
    /// <summary>Folders (content paths) left out: built-in files ship with the program, not as downloads.</summary>
    public IReadOnlyList<string> ExcludedFolders { get; init; } = ["Assets/Dev/Buildin"];

    /// <summary>A file at least this large gets a bundle of its own, so changing it never re-sends its neighbours.</summary>
    public long OwnBundleBytes { get; init; } = 1 << 20;
}
