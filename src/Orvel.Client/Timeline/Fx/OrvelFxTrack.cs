namespace Orvel.Client.Timeline.Fx;

/// <summary>Effects on or near the caster; nothing is bound.</summary>
[TrackMenu("战斗/特效", 255, 20, 147)]
public sealed class OrvelFxTrack : BaseOrvelTrack<OrvelFxAsset, OrvelFxBehaviour, OrvelFxPlayable>;
