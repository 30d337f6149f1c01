/*
 * Makes OrvelSignalBehaviour the clip's behaviour and overrides its clip name.
 */
namespace Orvel.Client.Timeline.Signal;

public sealed class OrvelSignalAsset : BaseOrvelAsset<OrvelSignalBehaviour>
{
    public override string ClipName => "触发器";
}
