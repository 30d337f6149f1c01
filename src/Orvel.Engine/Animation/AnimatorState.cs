namespace Orvel.Engine.Animation;

/// <summary>A named state of a controller: the clip it plays, how fast, and the state that follows when the clip ends.</summary>
/// <param name="Next">The state played when the clip ends (once and clamp-forever clips only); null to stay.</param>
public sealed record AnimatorState(string Name, AnimationClip Clip, float Speed = 1f, string? Next = null);
