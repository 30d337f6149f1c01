using Orvel.Engine.Scene;

namespace Orvel.Engine.Timeline;

/// <summary>
/// The "animation" kind: when the time enters a clip, the clip's state is played on the bound
/// <see cref="Animation.Animator"/> (or the animator of a bound scene object). Nothing bound: nothing happens.
/// </summary>
public sealed class AnimationTimelineTrack : TimelineTrack
{
    public const string KIND = "animation";

    public override Type ClipAssetType => typeof(AnimationTimelineClip);

    public override TimelineNode CreateMixer(TimelineGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreateMixerNode(new AnimationTimelineMixer(TimelineWindows.Of<AnimationTimelineClip>(this)), inputCount);
    }
}
