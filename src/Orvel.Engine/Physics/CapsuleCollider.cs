/*
 * Answers ray tests for an upright capsule in node space by testing its cylinder side, then a
 * whole sphere at each end, and keeping the smallest ray distance.
 */
using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Geometry;

namespace Orvel.Engine.Physics;

/// <summary>A capsule along the node's y axis: a cylinder of <see cref="Radius"/> capped by half-spheres, <see cref="Height"/> tall in all.</summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] private Vector3 _center;
    [Authored] private float _radius = 0.5f;
    [Authored] private float _height = 2f;

    public Vector3 Center { get => _center; set => _center = value; }

    public float Radius { get => _radius; set => _radius = value; }

    public float Height { get => _height; set => _height = value; }

    protected override bool RaycastLocal(Ray ray, out Vector3 point, out Vector3 normal)
    {
        // Half the straight part's length: height 2 and radius 0.5 give 0.5. A height under twice
        // the radius gives 0, leaving a sphere.
        var half = MathF.Max(0, (_height / 2) - _radius);
        var best = float.MaxValue;
        point = normal = default;

        // Cylinder side, solved in the xz plane.
        var o = ray.Origin - _center;
        var d = ray.Direction;
        var a = (d.X * d.X) + (d.Z * d.Z);
        // A ray parallel to the y axis has no side crossing to solve for; only the caps can stop
        // it.
        if (a > 1e-12f)
        {
            var b = (o.X * d.X) + (o.Z * d.Z);
            var c = (o.X * o.X) + (o.Z * o.Z) - (_radius * _radius);
            var discriminant = (b * b) - (a * c);
            if (discriminant >= 0)
            {
                var t = (-b - MathF.Sqrt(discriminant)) / a;
                // The origin is already within the cylinder's radius, so the side hit becomes the
                // origin itself if its height fits.
                if (t < 0 && c <= 0)
                {
                    t = 0;
                }

                var y = o.Y + (t * d.Y);
                if (t >= 0 && MathF.Abs(y) <= half)
                {
                    best = t;
                    point = ray.GetPoint(t);
                    // The tiny y keeps Normalize from a zero vector when the hit lies on the axis;
                    // the normal is then straight up.
                    normal = Vector3.Normalize(new Vector3(o.X + (t * d.X), 0, o.Z + (t * d.Z)) + new Vector3(0, 1e-12f, 0));
                }
            }
        }

        foreach (var cap in (ReadOnlySpan<float>)[half, -half])
        {
            var centre = _center + new Vector3(0, cap, 0);
            if (SphereCollider.RaySphere(ray, centre, _radius, out var p, out var n))
            {
                // Projecting onto the ray gives a distance comparable with the side's t, provided
                // the direction has unit length.
                var t = Vector3.Dot(p - ray.Origin, ray.Direction);
                if (t < best)
                {
                    best = t;
                    point = p;
                    normal = n;
                }
            }
        }

        return best < float.MaxValue;
    }
}
