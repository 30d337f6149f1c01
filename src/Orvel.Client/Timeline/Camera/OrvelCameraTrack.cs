namespace Orvel.Client.Timeline.Camera;

/// <summary>Cuts or blends the main camera to a skill camera and back; nothing is bound.</summary>
[TrackMenu("战斗/相机", 18, 150, 219)]
public sealed class OrvelCameraTrack : BaseOrvelTrack<OrvelCameraAsset, OrvelCameraBehaviour, OrvelCameraPlayable>;
