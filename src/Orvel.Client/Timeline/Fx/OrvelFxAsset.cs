/*
 * Makes OrvelFxBehaviour the clip's behaviour and overrides its clip name.
 */
namespace Orvel.Client.Timeline.Fx;

public sealed class OrvelFxAsset : BaseOrvelAsset<OrvelFxBehaviour>
{
    public override string ClipName => "特效";
}
