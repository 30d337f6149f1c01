namespace Orvel.Client.Timeline.Bullet;

/// <summary>Bullets from the caster to an authored point; the bound object is not read.</summary>
[TrackMenu("战斗/子弹", 218, 141, 23)]
public sealed class OrvelBulletTrack : BaseOrvelTrack<OrvelBulletAsset, OrvelBulletBehaviour, OrvelBulletPlayable>
{
    /// <summary>Kept for authored files; not read (the bullet flies to its clip's authored target).</summary>
    public bool aimToUnit;
}
