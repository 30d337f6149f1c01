/*
 * Closes the generic playable over the camera behaviour, adding no members.
 */
namespace Orvel.Client.Timeline.Camera;

public sealed class OrvelCameraPlayable : BaseOrvelPlayable<OrvelCameraBehaviour>;
