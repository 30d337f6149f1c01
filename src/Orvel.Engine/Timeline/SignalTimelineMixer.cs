using Orvel.Engine.Scene;

namespace Orvel.Engine.Timeline;

/// <summary>Emits each marker whose time lies in (last evaluated time, this time] while playing forward.</summary>
internal sealed class SignalTimelineMixer : TimelineBehaviour
{
    private readonly SignalMarker[] _markers;
    private readonly SceneObject _owner;
    private double _last;

    /// <param name="markers">Sorted by time, so signals go out in time order when one frame passes several.</param>
    public SignalTimelineMixer(SignalMarker[] markers, SceneObject owner)
    {
        _markers = markers;
        _owner = owner;
    }

    // Below every marker time, so a marker at 0 is passed by the first frame.
    public override void OnGraphStart(TimelineNode node) => _last = double.NegativeInfinity;

    public override void ProcessFrame(TimelineNode node, object? playerData)
    {
        var t = node.LocalTime;
        var from = _last;
        _last = t;
        if (node.Graph.IsPreview || node.Graph.IsJump || t <= from)
        {
            return;
        }

        SignalReceiver? receiver = null;
        foreach (var marker in _markers)
        {
            if (marker.Time > from && marker.Time <= t)
            {
                receiver ??= ReceiverOf(playerData);
                receiver?.Receive(marker.Signal);
            }
        }
    }

    private SignalReceiver? ReceiverOf(object? playerData)
    {
        var receiver = playerData switch
        {
            null => _owner.GetComponent<SignalReceiver>(),
            SignalReceiver bound => bound,
            SceneObject sceneObject when SceneObject.IsAlive(sceneObject) => sceneObject.GetComponent<SignalReceiver>(),
            _ => null,
        };
        return receiver is { IsLive: true } ? receiver : null;
    }
}
