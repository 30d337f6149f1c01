namespace Orvel.Client.Timeline;

/// <summary>A bullet's flight path. There is no 0: any other value flies the curve.</summary>
public enum EBulletType
{
    Line = 1,
    Bezier = 2,
}
