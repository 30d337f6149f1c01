namespace Orvel.Client.Timeline.Move;

/// <summary>Moves the caster; nothing is bound.</summary>
[TrackMenu("战斗/角色移动", 117, 219, 17)]
public sealed class OrvelMoveTrack : BaseOrvelTrack<OrvelMoveAsset, OrvelMoveBehaviour, OrvelMovePlayable>;
