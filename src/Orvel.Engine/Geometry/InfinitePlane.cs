using System.Numerics;

namespace Orvel.Engine.Geometry;

/// <summary>The points p with Normal·p + Distance = 0; the normal is kept at unit length.</summary>
public readonly record struct InfinitePlane
{
    public InfinitePlane(Vector3 normal, float distance)
    {
        Normal = Vector3.Normalize(normal);
        Distance = distance;
    }

    public Vector3 Normal { get; }

    public float Distance { get; }

    public static InfinitePlane ThroughPoint(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new InfinitePlane(n, -Vector3.Dot(n, point));
    }

    public float SignedDistance(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    /// <summary>Where a ray's line meets the plane.</summary>
    /// <param name="enter">Distance along the ray to the meeting point; 0 when the ray is parallel, negative when the point is behind.</param>
    /// <returns>True only for a meeting point in front of the origin.</returns>
    public bool Raycast(Ray ray, out float enter)
    {
        var along = Vector3.Dot(ray.Direction, Normal);
        var from = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(along) < 1e-7f)
        {
            enter = 0;
            return false;
        }

        enter = from / along;
        return enter > 0;
    }
}
