namespace Orvel.Client.Timeline.Camera;

/// <summary>How a camera clip places the skill camera node, or <see cref="Revert"/> to go back to the main view.</summary>
public enum CameraTargetType
{
    FollowSelf = 0,
    FollowPosition = 1,
    LookAtSelf = 2,
    LookAtPosition = 3,
    Revert = 4,
}
