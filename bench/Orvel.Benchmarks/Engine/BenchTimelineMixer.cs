using Orvel.Engine.Timeline;

namespace Orvel.Benchmarks.Engine;

/// <summary>Starts, updates and stops its clips by their windows, as a game's tracks do, with nothing behind the calls.</summary>
internal sealed class BenchTimelineMixer : TimelineBehaviour
{
    public override void ProcessFrame(TimelineNode node, object? playerData)
    {
        var t = node.LocalTime;
        for (var i = 0; i < node.InputCount; i++)
        {
            var clip = (BenchTimelineBehaviour)node.GetInput(i).Behaviour!;
            var window = clip.Clip!;
            var inside = window.Start <= t && t <= window.End;
            clip.Running = inside;
            clip.Elapsed = inside ? (t - window.Start) * clip.weight : 0;
        }
    }
}
