namespace Orvel.Engine.Timeline;

public static class TimelineExtensions
{
    /// <summary>The engine's timeline module: the players' frame step and the track registry.</summary>
    public static TimelineSystem Timelines(this GameEngine engine) => engine.Modules.Get<TimelineSystem>();
}
