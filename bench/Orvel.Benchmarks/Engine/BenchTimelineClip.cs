/*
 * Exposes one behaviour as authored settings; BenchTimelineTrack points it at its clip.
 */
using Orvel.Engine.Timeline;

namespace Orvel.Benchmarks.Engine;

internal sealed class BenchTimelineClip : TimelineClipAsset
{
    public BenchTimelineBehaviour Template { get; } = new();

    public override object? AuthoredSettings => Template;
}
