/*
 * Makes OrvelImpulseBehaviour the clip's behaviour and overrides its clip name.
 */
namespace Orvel.Client.Timeline.Impulse;

public sealed class OrvelImpulseAsset : BaseOrvelAsset<OrvelImpulseBehaviour>
{
    public override string ClipName => "震动发生器";
}
