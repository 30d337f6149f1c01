using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Geometry;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Gestures;

/// <summary>
/// Maps screen points to the ground: the point where the camera's ray through the screen point meets the
/// horizontal plane y = <see cref="Height"/>.
/// </summary>
/// <remarks>Content may set <see cref="Height"/>; the default is the plane y = 0.</remarks>
[AuthoredData]
public sealed class GroundProjection
{
    [Authored] private float _height;

    public float Height { get => _height; set => _height = value; }

    /// <summary>The ground point under a screen point.</summary>
    /// <returns>False, with the origin as point, when the ray does not meet the plane in front of the camera (it looks level or away).</returns>
    public bool TryProject(Camera camera, Vector2 screen, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ScreenPointToRay(screen);
        if (new InfinitePlane(Vector3.UnitY, -_height).Raycast(ray, out var enter))
        {
            world = ray.GetPoint(enter);
            return true;
        }

        world = Vector3.Zero;
        return false;
    }

    /// <summary>How far the ground moved under a pointer going from <paramref name="from"/> to <paramref name="to"/>: the ground point of <paramref name="to"/> minus that of <paramref name="from"/>.</summary>
    /// <returns>Zero when either point misses the ground, so a drag above the horizon never flings the view away.</returns>
    public Vector3 Delta(Camera camera, Vector2 from, Vector2 to)
    {
        if (from == to)
        {
            return Vector3.Zero;
        }

        return TryProject(camera, from, out var start) && TryProject(camera, to, out var end) ? end - start : Vector3.Zero;
    }
}
