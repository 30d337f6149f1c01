using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;

namespace Orvel.Benchmarks.Engine;

/// <summary>A custom track whose clips do trivial work, so the benchmark measures the player and its graph.</summary>
internal sealed class BenchTimelineTrack : TimelineTrack
{
    public override Type ClipAssetType => typeof(BenchTimelineClip);

    public override TimelineNode CreateMixer(TimelineGraph graph, SceneObject owner, int inputCount)
    {
        foreach (var clip in Clips)
        {
            ((BenchTimelineClip)clip.Asset).Template.Clip = clip;
        }

        return graph.CreateMixerNode(new BenchTimelineMixer(), inputCount);
    }
}
