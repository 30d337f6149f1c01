using Orvel.Engine.Assets;

namespace Orvel.Engine.Animation;

/// <summary>Lets an asset manager load clips ("X.anim.json") and controllers ("X.controller.json") by content path.</summary>
internal static class AnimationAssetReaders
{
    public static void RegisterInto(AssetReaders readers)
    {
        readers.Register(static c => AnimationContent.ReadClip(c.Text, c.Path, c.Engine?.Registry), cache: true, ".anim.json");
        readers.Register(static c => AnimationContent.ReadController(c.Text, c.Path, c.RequireEngine()), cache: true, ".controller.json");
    }
}
