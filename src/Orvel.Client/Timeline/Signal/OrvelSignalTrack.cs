namespace Orvel.Client.Timeline.Signal;

/// <summary>Hit reactions and damage numbers on the target bound to the track.</summary>
[TrackMenu("战斗/信号", 244, 234, 42)]
public sealed class OrvelSignalTrack : BaseOrvelTrack<OrvelSignalAsset, OrvelSignalBehaviour, OrvelSignalPlayable>;
