/*
 * Stores an animation clip's action in a behaviour template that each graph copies.
 */
namespace Orvel.Client.Timeline.Animation;

public sealed class OrvelAnimationAsset : BaseOrvelAsset<OrvelAnimatorBehaviour>
{
    public override string ClipName => "动画片段";
}
