using Orvel.Engine.Scene;

namespace Orvel.Engine.Timeline;

/// <summary>
/// One track of a timeline: a kind, an output name that bindings go by, and its clips. A track builds the mixer
/// node that steps its clips; custom tracks derive from this class and are registered by kind name with
/// <see cref="TimelineTrackRegistry"/>. Their public fields are authored as keys of the track's JSON.
/// </summary>
public abstract class TimelineTrack
{
    private readonly List<TimelineClip> _clips = [];

    /// <summary>The output name: bindings are set by it, and several tracks may share one.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>The kind name the track was authored with.</summary>
    public string Kind { get; internal set; } = "";

    /// <summary>The clips in their authored order.</summary>
    public IReadOnlyList<TimelineClip> Clips => _clips;

    /// <summary>A muted track is not built into graphs made after the change, and so does nothing.</summary>
    public bool Muted { get; set; }

    /// <summary>The clip asset class a clip of this track gets when its JSON names none.</summary>
    public virtual Type ClipAssetType => typeof(PlainTimelineClip);

    /// <summary>
    /// Makes the track's mixer node with <paramref name="inputCount"/> inputs (one per clip, in clip order), before
    /// any clip node is made. By default the mixer carries nothing. Throwing here (a clip of the wrong asset type)
    /// leaves the track out of the graph; the player logs it.
    /// </summary>
    public virtual TimelineNode CreateMixer(TimelineGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreateNode(null, inputCount);
    }

    public override string ToString() => $"'{Name}' ({Kind})";

    internal void AddClip(TimelineClip clip) => _clips.Add(clip);
}
