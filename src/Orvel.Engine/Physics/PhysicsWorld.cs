using Orvel.Engine.Geometry;

namespace Orvel.Engine.Physics;

/// <summary>The live colliders of one engine and ray casts against them by layer mask.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = [];

    internal PhysicsWorld()
    {
    }

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The nearest hit along a ray on the masked layers (all layers by default).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.MaxValue, int layerMask = -1)
    {
        hit = default;
        var found = false;
        foreach (var collider in _colliders)
        {
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0 || !collider.Raycast(ray, maxDistance, out var candidate))
            {
                continue;
            }

            if (!found || candidate.Distance < hit.Distance)
            {
                hit = candidate;
                found = true;
            }
        }

        return found;
    }

    /// <summary>Every hit along a ray on the masked layers, nearest first.</summary>
    public void RaycastAll(Ray ray, List<RaycastHit> into, float maxDistance = float.MaxValue, int layerMask = -1)
    {
        into.Clear();
        foreach (var collider in _colliders)
        {
            if ((layerMask & (1 << collider.SceneObject.Layer)) != 0 && collider.Raycast(ray, maxDistance, out var hit))
            {
                into.Add(hit);
            }
        }

        into.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    internal void Add(Collider collider)
    {
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
        }
    }

    internal void Remove(Collider collider) => _colliders.Remove(collider);
}
