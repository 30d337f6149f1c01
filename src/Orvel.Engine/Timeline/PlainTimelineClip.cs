namespace Orvel.Engine.Timeline;

/// <summary>The clip asset of tracks whose clips are only windows of time (activation, for instance): its node does nothing.</summary>
public sealed class PlainTimelineClip : TimelineClipAsset
{
    public override string ClipName => "Clip";
}
