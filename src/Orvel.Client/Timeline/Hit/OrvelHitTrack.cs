namespace Orvel.Client.Timeline.Hit;

/// <summary>Hit effects on the target bound to the track.</summary>
[TrackMenu("战斗/受击特效", 216, 30, 6)]
public sealed class OrvelHitTrack : BaseOrvelTrack<OrvelHitAsset, OrvelHitBehaviour, OrvelHitPlayable>;
