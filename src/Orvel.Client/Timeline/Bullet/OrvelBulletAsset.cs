/*
 * Stores a bullet clip's effect, mount, target and curve settings for each graph to copy.
 */
namespace Orvel.Client.Timeline.Bullet;

public sealed class OrvelBulletAsset : BaseOrvelAsset<OrvelBulletBehaviour>
{
    public override string ClipName => "直线子弹";
}
