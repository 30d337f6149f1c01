using Orvel.Engine.Particles;
using Orvel.Engine.Scene;

namespace Orvel.Client.Timeline;

/// <summary>Particle systems of an effect instance, posed at a clip's time.</summary>
internal static class ParticleTime
{
    /// <summary>The systems on <paramref name="root"/> and its active descendants.</summary>
    public static ParticleSystem[] Of(SceneObject root) => [.. root.GetComponentsInChildren<ParticleSystem>()];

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
}
