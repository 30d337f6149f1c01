using Orvel.Engine.Timeline;

namespace Orvel.Engine.Tests.Timeline;

/// <summary>A clip asset of another class, to author a clip a recording track refuses.</summary>
internal sealed class OtherClip : TimelineClipAsset
{
}
