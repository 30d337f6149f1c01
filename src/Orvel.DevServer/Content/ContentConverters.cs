using Orvel.Engine.Assets.Bundles;

namespace Orvel.DevServer.Content;

/// <summary>
/// The converters every content build of the dev server uses: SVG pictures and sound recipes. Tests that build
/// content themselves take them from here, so their content has the same generated assets.
/// </summary>
public static class ContentConverters
{
    public static IReadOnlyList<IContentConverter> All { get; } = [new SvgPictureConverter(), new SoundRecipeConverter()];

    public static BundleBuildOptions Options { get; } = new() { Converters = All };
}
