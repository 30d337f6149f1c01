namespace Orvel.Engine.Timeline;

/// <summary>A point on a signal track: at <see cref="Time"/> seconds it emits <see cref="Signal"/>.</summary>
public sealed record SignalMarker(double Time, string Signal);
