/*
 * Looks up the ParticleWorld among the engine's modules on each call.
 */
namespace Orvel.Engine.Particles;

public static class ParticleExtensions
{
    /// <summary>The engine's particle module.</summary>
    public static ParticleWorld Particles(this GameEngine engine) => engine.Modules.Get<ParticleWorld>();
}
