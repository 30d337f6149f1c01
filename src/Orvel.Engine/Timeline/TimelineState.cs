namespace Orvel.Engine.Timeline;

public enum TimelineState
{
    Stopped,
    Playing,

    /// <summary>Time stands still, but the graph is still evaluated every frame at the held time.</summary>
    Paused,
}
