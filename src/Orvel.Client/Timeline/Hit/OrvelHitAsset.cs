/*
 * Makes OrvelHitBehaviour the clip's behaviour and overrides its clip name.
 */
namespace Orvel.Client.Timeline.Hit;

public sealed class OrvelHitAsset : BaseOrvelAsset<OrvelHitBehaviour>
{
    public override string ClipName => "受击特效";
}
