namespace Orvel.Engine.Particles;

/// <summary>The engine's live particle systems, advanced every frame by game time at the particles step.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class ParticleWorld : IFrameSystem
{
    private readonly List<ParticleSystem> _systems = [];

    /// <summary>Teaches <paramref name="registry"/> the particle value shapes content uses.</summary>
    public ParticleWorld(Content.ComponentRegistry registry) => ParticleConverters.Install(registry);

    public FrameStep Step => FrameStep.Particles;

    /// <summary>The live systems, in the order they became live.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    public void Run(GameEngine engine)
    {
        var seconds = engine.Time.DeltaTime;
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].Advance(seconds);
        }
    }

    internal void Add(ParticleSystem system)
    {
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
        }
    }

    internal void Remove(ParticleSystem system) => _systems.Remove(system);
}
