using Orvel.Engine.Content;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Timeline;

/// <summary>
/// What a battle timeline stores for one clip: the template behaviour whose public fields are the clip's authored
/// settings. Each graph built from the timeline gets its own shallow copy of the template.
/// </summary>
public abstract class BaseOrvelAsset<T> : TimelineClipAsset
    where T : BaseOrvelBehaviour, new()
{
    /// <summary>The clip that holds this asset; set when the track builds its mixer.</summary>
    [NotAuthored] public TimelineClip? clip;

    /// <summary>The template: a clip's JSON "settings" are written into its public fields.</summary>
    [NotAuthored] public T behaviour = new();

    public override object? AuthoredSettings => behaviour;

    /// <summary>Gives the template its clip and caster, then makes the clip's node from it (the mixer is built first, so the clip is known).</summary>
    public override TimelineNode CreateClipNode(TimelineGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        behaviour.clip = clip;
        behaviour.owner = owner;
        return graph.CreateNode(behaviour, 0);
    }
}
