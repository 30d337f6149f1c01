namespace Orvel.Engine.Timeline;

/// <summary>
/// What a node of a timeline graph does: a track's mixer is stepped every evaluated frame with the track's bound
/// object; a clip node carries its own shallow copy of the clip asset's template, which the mixer reads through
/// <see cref="TimelineNode.GetInput"/>.
/// </summary>
/// <remarks>Main thread only. The template a clip asset holds is never stepped itself: only its copies are.</remarks>
public abstract class TimelineBehaviour
{
    private TimelineGraph? _graph;

    /// <summary>The graph whose node carries this instance; set when the node is created.</summary>
    /// <exception cref="InvalidOperationException">This is a template that no node carries.</exception>
    public TimelineGraph Graph
    {
        get => _graph ?? throw new InvalidOperationException($"{GetType().Name} is a template: no graph carries it");
        internal set => _graph = value;
    }

    /// <summary>
    /// A memberwise copy: numbers, flags, vectors and strings are the copy's own, while lists and nested objects
    /// stay shared with this instance (and so with every other copy of it, in any graph).
    /// </summary>
    public TimelineBehaviour ShallowCopy()
    {
        var copy = (TimelineBehaviour)MemberwiseClone();
        copy._graph = null;
        return copy;
    }

    /// <summary>The graph starts playing (or a preview graph is built); mixers reset their clips here.</summary>
    public virtual void OnGraphStart(TimelineNode node)
    {
    }

    /// <summary>The graph stops: playback ended or was stopped, the player was disabled, or the preview was dropped.</summary>
    public virtual void OnGraphStop(TimelineNode node)
    {
    }

    /// <summary>One evaluated frame at <see cref="TimelineNode.LocalTime"/>.</summary>
    /// <param name="playerData">The object bound to the track's output, or null when nothing is bound.</param>
    public virtual void ProcessFrame(TimelineNode node, object? playerData)
    {
    }
}
