using System.Numerics;
using Orvel.Engine.Geometry;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Physics;

/// <summary>A simple shape on an object that ray casts can hit; it counts on its object's layer.</summary>
public abstract class Collider : Component
{
    /// <summary>Where a world ray first meets the shape, within a distance.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        // The shape is tested in its node's space, so rotation and scale of the node apply to it.
        var toLocal = Node.WorldToLocal;
        var localOrigin = Vector3.Transform(ray.Origin, toLocal);
        var localDirection = Vector3.TransformNormal(ray.Direction, toLocal);
        if (localDirection.LengthSquared() < 1e-20f || !RaycastLocal(new Ray(localOrigin, localDirection), out var localPoint, out var localNormal))
        {
            hit = default;
            return false;
        }

        var point = Node.TransformPoint(localPoint);
        var distance = Vector3.Dot(point - ray.Origin, ray.Direction);
        if (distance < 0 || distance > maxDistance)
        {
            hit = default;
            return false;
        }

        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit(this, point, normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : localNormal, distance);
        return true;
    }

    /// <summary>The first point of the shape along a ray in the node's space, and the outward normal there.</summary>
    protected abstract bool RaycastLocal(Ray ray, out Vector3 point, out Vector3 normal);

    protected override void OnEnabled() => Engine.Physics().Add(this);

    protected override void OnDisabled() => Engine.Physics().Remove(this);
}
