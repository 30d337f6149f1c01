namespace Orvel.Client.Timeline.Animation;

/// <summary>The caster's actions; nothing is bound.</summary>
[TrackMenu("战斗/角色动作", 0, 245, 255)]
public sealed class OrvelAnimationTrack : BaseOrvelTrack<OrvelAnimationAsset, OrvelAnimatorBehaviour, OrvelAnimationPlayable>;
