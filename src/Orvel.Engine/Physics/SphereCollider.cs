/*
 * Answers ray tests for a sphere in node space; the solving sits in the static RaySphere, which
 * CapsuleCollider also calls for its caps.
 */
using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Geometry;

namespace Orvel.Engine.Physics;

public sealed class SphereCollider : Collider
{
    [Authored] private Vector3 _center;
    [Authored] private float _radius = 0.5f;

    public Vector3 Center { get => _center; set => _center = value; }

    public float Radius { get => _radius; set => _radius = value; }

    protected override bool RaycastLocal(Ray ray, out Vector3 point, out Vector3 normal) =>
        RaySphere(ray, _center, _radius, out point, out normal);

    internal static bool RaySphere(Ray ray, Vector3 center, float radius, out Vector3 point, out Vector3 normal)
    {
        var m = ray.Origin - center;
        var b = Vector3.Dot(m, ray.Direction);
        var c = Vector3.Dot(m, m) - (radius * radius);
        // The quadratic's leading coefficient is taken as 1, so the direction must have unit
        // length.
        var discriminant = (b * b) - c;
        if ((c > 0 && b > 0) || discriminant < 0)
        {
            point = normal = default;
            return false;
        }

        // From 2 away, head-on at radius 0.5: b = -2, c = 3.75, t = 1.5. An origin inside gives a
        // negative root, clamped to hit at the origin.
        var t = MathF.Max(0, -b - MathF.Sqrt(discriminant));
        point = ray.GetPoint(t);
        normal = Vector3.Normalize(point - center);
        return true;
    }
}
