/*
 * Answers ray tests for a box aligned to its node's axes: Collider.Raycast hands RaycastLocal a
 * node-space ray, Bounds supplies the hit distance, and the normal is derived from the hit point.
 */
using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Geometry;

namespace Orvel.Engine.Physics;

public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 _center;
    [Authored] private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set => _center = value; }

    public Vector3 Size { get => _size; set => _size = value; }

    protected override bool RaycastLocal(Ray ray, out Vector3 point, out Vector3 normal)
    {
        var box = new Bounds(_center, _size / 2);
        if (!box.IntersectRay(ray, out var distance))
        {
            point = normal = default;
            return false;
        }

        point = ray.GetPoint(distance);
        // Measured in half-sizes, the largest offset names the face: size (2, 4, 2) hit at (1, 1,
        // 0) gives (1, 0.5, 0), so +X. The floor avoids division by zero.
        var offset = (point - _center) / Vector3.Max(box.Extents, new Vector3(1e-6f));
        var abs = Vector3.Abs(offset);
        normal = abs.X >= abs.Y && abs.X >= abs.Z ? new Vector3(MathF.Sign(offset.X), 0, 0)
            : abs.Y >= abs.Z ? new Vector3(0, MathF.Sign(offset.Y), 0)
            : new Vector3(0, 0, MathF.Sign(offset.Z));
        return true;
    }
}
