using System.Numerics;
using Orvel.Client.Context;
using Orvel.Client.Lua;
using Orvel.Engine.Particles;
using Orvel.Engine.Scene;

namespace Orvel.Client.Timeline.Hit;

/// <summary>
/// A hit effect put at a mount point of the bound target (the target's own position when it has none) for the
/// clip's length. It is placed once and not attached, so it stays where the blow landed.
/// </summary>
public sealed class OrvelHitBehaviour : BaseOrvelBehaviour
{
    /// <summary>The hit effect's name under the effect folder.</summary>
    public string hitFxName = "";

    public enumProp mountPoint = enumProp.chest;

    /// <summary>Give the hit effect the caster's world rotation.</summary>
    public bool keepRotationWithOwner;

    /// <summary>Kept for authored files; not read.</summary>
    public Vector3 hitPosition;

    internal SceneObject? _hitFx;

    internal ParticleSystem[]? _particleSystems;

    /// <summary>The mount named <paramref name="mountName"/> below <paramref name="parent"/> (never <paramref name="parent"/> itself), or null.</summary>
    public static Node? GetMountPoint(SceneObject parent, string mountName) => L2U.FindRecursive(parent, mountName)?.Node;

    protected override void OnStart(object? playerData)
    {
        if (BoundObject(playerData) is not { } target)
        {
            return;
        }

        _hitFx = AssetLoaderForTimeline.LoadSceneObject(AssetLoaderForTimeline.FxPath(hitFxName), false);
        if (_hitFx is null)
        {
            return;
        }

        var mountName = "fx_" + mountPoint;
        var mount = GetMountPoint(target, mountName);
        if (mount is null)
        {
            ClientContext.CurrentLog.Warning("Can't find mount point: " + mountName);
            mount = target.Node;
        }

        _hitFx.Node.Position = mount.Position;
        if (keepRotationWithOwner)
        {
            _hitFx.Node.Rotation = Owner.Node.Rotation;
        }

        _particleSystems = ParticleTime.Of(_hitFx);
    }

    /// <summary>In a preview the particles follow the clip's time; in play they run by themselves.</summary>
    protected override void OnUpdate(double timeSinceStart, double duration)
    {
        if (!IsApplicationPlaying && _particleSystems is not null)
        {
            ParticleTime.Pose(_particleSystems, timeSinceStart);
        }
    }

    protected override void OnStop()
    {
        if (_hitFx is not null)
        {
            AssetLoaderForTimeline.Destroy(_hitFx, false);
            _hitFx = null;
            _particleSystems = null;
        }
    }
}
