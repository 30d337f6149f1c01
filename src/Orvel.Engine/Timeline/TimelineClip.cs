namespace Orvel.Engine.Timeline;

/// <summary>One clip of a track: its window on the timeline, its name and the clip asset that says what it does.</summary>
public sealed class TimelineClip
{
    private double _duration;

    internal TimelineClip(TimelineTrack track, TimelineClipAsset asset, double start, double duration, string displayName)
    {
        Track = track;
        Asset = asset;
        Start = start;
        _duration = duration;
        DisplayName = displayName;
    }

    public TimelineTrack Track { get; }

    public TimelineClipAsset Asset { get; }

    /// <summary>Seconds from the timeline's start.</summary>
    public double Start { get; }

    /// <summary>
    /// Seconds the clip lasts. Settable at run time (an effect that learns its own length, say); the change stays in
    /// the loaded asset, so every player of that asset sees it. The timeline's duration does not follow.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public double Duration
    {
        get => _duration;
        set => _duration = value >= 0 && double.IsFinite(Start + value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a clip lasts a finite number of seconds, zero or more");
    }

    public double End => Start + _duration;

    /// <summary>Whether <paramref name="time"/> lies in the clip's window, both ends included.</summary>
    public bool Contains(double time) => Start <= time && time <= End;

    public string DisplayName { get; }

    public override string ToString() => $"{DisplayName} [{Start}, {End}]";
}
