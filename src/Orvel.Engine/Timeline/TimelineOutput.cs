namespace Orvel.Engine.Timeline;

/// <summary>One output of a timeline: what a binding names to give a track its object.</summary>
public sealed class TimelineOutput
{
    internal TimelineOutput(TimelineTrack track)
    {
        Track = track;
    }

    public string Name => Track.Name;

    public TimelineTrack Track { get; }

    public string Kind => Track.Kind;

    public override string ToString() => $"{Name} ({Kind})";
}
