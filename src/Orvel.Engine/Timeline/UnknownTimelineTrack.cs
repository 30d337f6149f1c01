namespace Orvel.Engine.Timeline;

/// <summary>
/// Stands in for a track whose kind no registered class has (a kind the game does not have yet, or a typo): it keeps
/// its place and its output, so bindings and the other tracks are unaffected, and does nothing.
/// </summary>
internal sealed class UnknownTimelineTrack : TimelineTrack
{
}
