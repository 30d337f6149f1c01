namespace Orvel.Client.Timeline.Impulse;

/// <summary>Shakes the live virtual camera; nothing is bound.</summary>
[TrackMenu("战斗/震屏", 200, 76, 195)]
public sealed class OrvelImpulseTrack : BaseOrvelTrack<OrvelImpulseAsset, OrvelImpulseBehaviour, OrvelImpulsePlayable>;
