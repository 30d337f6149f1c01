namespace Orvel.Engine.Assets.Bundles;

/// <summary>Choices of the content builder.</summary>
public sealed record BundleBuildOptions
{
    /// <summary>Folders (content paths) left out: built-in files ship with the program, not as downloads.</summary>
    public IReadOnlyList<string> ExcludedFolders { get; init; } = ["Assets/Dev/Buildin"];

    /// <summary>A file at least this large gets a bundle of its own, so changing it never re-sends its neighbours.</summary>
    /// <remarks>For an asset a converter makes, the size of its source file counts.</remarks>
    public long OwnBundleBytes { get; init; } = 1 << 20;

    /// <summary>
    /// Converters that make assets from source files (an SVG picture into a PNG…); a file that none claims is
    /// shipped as it is. When several claim a file, the one with the longest source suffix makes it.
    /// </summary>
    public IReadOnlyList<IContentConverter> Converters { get; init; } = [];
}
