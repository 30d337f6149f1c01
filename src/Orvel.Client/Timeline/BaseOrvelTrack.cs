using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Timeline;

/// <summary>
/// A battle track: it accepts only clips of its own asset class, tells each clip asset its clip, and builds a mixer
/// of its own playable with one input per clip.
/// </summary>
public abstract class BaseOrvelTrack<TAsset, TBehaviour, TPlayable> : TimelineTrack
    where TAsset : BaseOrvelAsset<TBehaviour>
    where TBehaviour : BaseOrvelBehaviour, new()
    where TPlayable : BaseOrvelPlayable<TBehaviour>, new()
{
    public override Type ClipAssetType => typeof(TAsset);

    /// <exception cref="InvalidCastException">A clip's asset is not a <typeparamref name="TAsset"/>; the track does not play.</exception>
    public override TimelineNode CreateMixer(TimelineGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        foreach (var clip in Clips)
        {
            if (clip.Asset is not TAsset asset)
            {
                throw new InvalidCastException($"{GetType().Name} takes only {typeof(TAsset).Name} clips, and clip '{clip.DisplayName}' is a {clip.Asset.GetType().Name}");
            }

            asset.clip = clip;
        }

        return graph.CreateMixerNode(new TPlayable(), inputCount);
    }
}
