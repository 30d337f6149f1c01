namespace Orvel.Engine.Timeline;

/// <summary>What a player does once its time reaches the timeline's duration (after evaluating that last frame).</summary>
public enum TimelineEndBehaviour
{
    /// <summary>Stop: the graph stops and <see cref="TimelinePlayer.Stopped"/> is raised.</summary>
    Stop,

    /// <summary>Stay at the duration, evaluating it every frame, until stopped.</summary>
    Hold,
}
