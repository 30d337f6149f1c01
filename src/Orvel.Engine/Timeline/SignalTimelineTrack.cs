using Orvel.Engine.Scene;

namespace Orvel.Engine.Timeline;

/// <summary>
/// The "signal" kind: markers that emit a named signal once when playing forward passes them (a seek over them or a
/// preview emits none). The signal goes to the bound <see cref="SignalReceiver"/>, the receiver of a bound scene
/// object, or the caster's receiver when nothing is bound.
/// </summary>
public sealed class SignalTimelineTrack : TimelineTrack
{
    public const string KIND = "signal";

    private readonly List<SignalMarker> _markers = [];

    /// <summary>The markers by time, sorted once and shared by every mixer of this track, which only reads it.</summary>
    private SignalMarker[]? _byTime;

    /// <summary>The markers in authored order.</summary>
    public IReadOnlyList<SignalMarker> Markers => _markers;

    public override TimelineNode CreateMixer(TimelineGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        // A stable sort: markers at one time emit in authored order.
        _byTime ??= [.. _markers.OrderBy(static m => m.Time)];
        return graph.CreateMixerNode(new SignalTimelineMixer(_byTime, owner), inputCount);
    }

    internal void AddMarker(SignalMarker marker)
    {
        _markers.Add(marker);
        _byTime = null;
    }
}
