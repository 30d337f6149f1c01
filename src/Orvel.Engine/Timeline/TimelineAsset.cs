namespace Orvel.Engine.Timeline;

/// <summary>
/// A loaded timeline (".timeline.json"): its tracks in authored order and one output per track. The asset manager
/// keeps one per path, so every player of a path shares it and its clips.
/// </summary>
public sealed class TimelineAsset
{
    internal TimelineAsset(string name, double duration, IReadOnlyList<TimelineTrack> tracks)
    {
        Name = name;
        Duration = duration;
        Tracks = tracks;
        var outputs = new TimelineOutput[tracks.Count];
        for (var i = 0; i < outputs.Length; i++)
        {
            outputs[i] = new TimelineOutput(tracks[i]);
        }

        Outputs = outputs;
    }

    public string Name { get; }

    /// <summary>Seconds: the authored duration, or else the end of the last clip or marker.</summary>
    public double Duration { get; }

    public IReadOnlyList<TimelineTrack> Tracks { get; }

    /// <summary>One per track, in track order.</summary>
    public IReadOnlyList<TimelineOutput> Outputs { get; }

    public override string ToString() => Name;
}
