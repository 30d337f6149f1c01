using System.Numerics;
using Orvel.Client.Context;
using Orvel.Client.Lua;
using Orvel.Engine.Particles;
using Orvel.Engine.Scene;

namespace Orvel.Client.Timeline.Bullet;

/// <summary>
/// A bullet effect flown from a mount point of the caster to <see cref="shootTarget"/> over the clip: straight, or
/// along a cubic curve whose two middle points sit at the absolute height <see cref="bezierHeight"/>. Its particles
/// follow the clip's time exactly, in play as in a preview.
/// </summary>
/// <remarks>
/// A caster without the mount point launches the bullet from its own position (after the warning), so the skill
/// still shows its shot. A clip of no length puts the bullet at the target at once.
/// </remarks>
public sealed class OrvelBulletBehaviour : BaseOrvelBehaviour
{
    public EBulletType bulletType = EBulletType.Line;

    /// <summary>World height (y) of the curve's two middle control points.</summary>
    public float bezierHeight = 6f;

    /// <summary>The bullet effect's name under the effect folder.</summary>
    public string bulletFxName = "";

    /// <summary>The caster's mount point the bullet starts from.</summary>
    public enumProp propType = enumProp.root;

    /// <summary>World position the bullet flies to.</summary>
    public Vector3 shootTarget;

    internal SceneObject? _bulletFx;

    internal ParticleSystem[]? _particleSystems;

    internal Vector3 _startPosition;

    /// <summary>The curve's control points, made at each start (each copy of the clip has its own).</summary>
    internal Vector3[]? path;

    /// <summary>The caster's mount named <paramref name="mountName"/> (never the caster itself), or null.</summary>
    public Node? GetMountPoint(string mountName) => L2U.FindRecursive(Owner, mountName)?.Node;

    protected override void OnStart(object? playerData)
    {
        _bulletFx = AssetLoaderForTimeline.LoadSceneObject(AssetLoaderForTimeline.FxPath(bulletFxName), false);
        if (_bulletFx is null)
        {
            return;
        }

        var mountName = "fx_" + propType;
        var mount = GetMountPoint(mountName);
        if (mount is null)
        {
            ClientContext.CurrentLog.Warning("Can't find mount point: " + mountName);
        }

        var node = _bulletFx.Node;
        node.Position = (mount ?? Owner.Node).Position;
        node.LookAt(shootTarget, Vector3.UnitY);
        _particleSystems = ParticleTime.Of(_bulletFx);

        var s = node.Position;
        var t = shootTarget;
        _startPosition = s;
        path = [s, new(s.X + (0.2f * (t.X - s.X)), bezierHeight, s.Z + (0.2f * (t.Z - s.Z))), new(s.X + (0.7f * (t.X - s.X)), bezierHeight, s.Z + (0.7f * (t.Z - s.Z))), t];
    }

    protected override void OnUpdate(double timeSinceStart, double duration)
    {
        if (_bulletFx is not { IsDestroyed: false } bullet)
        {
            return;
        }

        // A clip of no length has arrived at its first frame rather than dividing zero by zero.
        var u = duration > 0 ? (float)(timeSinceStart / duration) : 1f;
        var node = bullet.Node;
        if (bulletType == EBulletType.Line)
        {
            node.Position = _startPosition + ((shootTarget - _startPosition) * Math.Clamp(u, 0f, 1f));
        }
        else
        {
            var p = BezierPoint(path!, u);
            node.LookAt(p, Vector3.UnitY);
            node.Position = p;
        }

        if (_particleSystems is not null)
        {
            ParticleTime.Pose(_particleSystems, timeSinceStart);
        }
    }

    protected override void OnStop()
    {
        if (_bulletFx is not null)
        {
            AssetLoaderForTimeline.Destroy(_bulletFx, false);
            _bulletFx = null;
            _particleSystems = null;
        }
    }

    private static Vector3 BezierPoint(Vector3[] p, float u)
    {
        var v = 1f - u;
        return (v * v * v * p[0]) + (3f * v * v * u * p[1]) + (3f * v * u * u * p[2]) + (u * u * u * p[3]);
    }
}
