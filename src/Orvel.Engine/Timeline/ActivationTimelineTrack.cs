using Orvel.Engine.Scene;

namespace Orvel.Engine.Timeline;

/// <summary>
/// The "activation" kind: the bound scene object is active while the time is inside one of the clips and inactive
/// outside them; when the graph stops it gets back the activity it had before.
/// </summary>
public sealed class ActivationTimelineTrack : TimelineTrack
{
    public const string KIND = "activation";

    public override TimelineNode CreateMixer(TimelineGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreateMixerNode(new ActivationTimelineMixer(TimelineWindows.Of<TimelineClipAsset>(this)), inputCount);
    }
}
