namespace Orvel.Engine.Timeline;

/// <summary>
/// What a timeline stores for one clip: it makes the clip's node when a graph is built. A clip's JSON
/// <c>settings</c> are written into <see cref="AuthoredSettings"/>; its other keys into this object's own public fields.
/// </summary>
public abstract class TimelineClipAsset
{
    /// <summary>The name a clip of this asset shows when its JSON gives none.</summary>
    public virtual string ClipName => GetType().Name;

    /// <summary>The object whose public fields a clip's JSON <c>settings</c> writes, or null when the asset has no settings.</summary>
    public virtual object? AuthoredSettings => null;

    /// <summary>
    /// Makes the clip's node, with no inputs. By default the node carries a shallow copy of
    /// <see cref="AuthoredSettings"/> when that is a behaviour, and nothing otherwise.
    /// </summary>
    public virtual TimelineNode CreateClipNode(TimelineGraph graph, Scene.SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreateNode(AuthoredSettings as TimelineBehaviour, 0);
    }
}
