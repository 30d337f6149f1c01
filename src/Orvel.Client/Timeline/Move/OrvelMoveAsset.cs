/*
 * Makes OrvelMoveBehaviour the clip's behaviour and overrides its clip name.
 */
namespace Orvel.Client.Timeline.Move;

public sealed class OrvelMoveAsset : BaseOrvelAsset<OrvelMoveBehaviour>
{
    public override string ClipName => "移动";
}
