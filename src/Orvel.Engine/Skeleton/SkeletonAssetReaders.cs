using Orvel.Engine.Assets;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Skeleton;

/// <summary>Lets an asset manager load skeletons ("X.skel.json") by content path; their pictures come through the same manager.</summary>
internal static class SkeletonAssetReaders
{
    public static void RegisterInto(AssetReaders readers) =>
        readers.Register(static c => SkeletonReader.Read(c.Text, c.Path, c.Engine is { } engine ? path => engine.Rendering().Textures.Load(path) : null), cache: true, ".skel.json");
}
