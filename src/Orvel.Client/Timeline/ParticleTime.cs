using Orvel.Engine.Particles;
using Orvel.Engine.Scene;

namespace Orvel.Client.Timeline;

/// <summary>Particle systems of an effect instance, posed at a clip's time.</summary>
internal static class ParticleTime
{
    /// <summary>The systems on <paramref name="root"/> and its active descendants that <see cref="Pose"/> needs to pose.</summary>
    /// <remarks>
    /// A system below another one of the effect is posed by that one's fast-forward already; posing it again would
    /// give the same state at twice the cost, so it is left out here, once, rather than looked for every frame.
    /// </remarks>
    public static ParticleSystem[] Of(SceneObject root)
    {
        var systems = root.GetComponentsInChildren<ParticleSystem>();
        return [.. systems.Where(system => !BelowAnother(system, systems))];
    }

    /// <summary>Each system as it is <paramref name="seconds"/> after its start: restarted, fast-forwarded with its children, left paused.</summary>
    public static void Pose(ParticleSystem[] systems, double seconds)
    {
        foreach (var system in systems)
        {
            if (!system.IsDestroyed)
            {
                system.Simulate((float)seconds, withChildren: true, restart: true);
            }
        }
    }

    private static bool BelowAnother(ParticleSystem system, List<ParticleSystem> systems)
    {
        for (var node = system.Node.Parent; node is not null; node = node.Parent)
        {
            if (node.Owner.GetComponent<ParticleSystem>() is { } above && systems.Contains(above))
            {
                return true;
            }
        }

        return false;
    }
}
