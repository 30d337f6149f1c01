using Orvel.Engine.Assets;

namespace Orvel.Engine.Timeline;

/// <summary>Lets an asset manager load timelines ("X.timeline.json") by content path, one shared asset per path.</summary>
internal static class TimelineAssetReaders
{
    public static void RegisterInto(AssetReaders readers) =>
        readers.Register(static c => TimelineContent.Read(c.Text, c.Path, c.RequireEngine()), cache: true, ".timeline.json");
}
