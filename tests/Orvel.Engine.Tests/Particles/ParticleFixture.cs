using Orvel.Engine.Core;
using Orvel.Engine.Particles;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Tests.Particles;

/// <summary>Builds particle systems the way content does: set up while inactive, then activated.</summary>
internal static class ParticleFixture
{
    /// <summary>A system on a new object, configured, then made active so it starts as content would.</summary>
    public static ParticleSystem Create(GameEngine engine, string name, Action<ParticleSystem> setUp, Node? parent = null, bool playOnAwake = true)
    {
        var sceneObject = engine.CreateObject(name, parent);
        sceneObject.SetActive(false);
        var system = sceneObject.AddComponent<ParticleSystem>();
        system.Main.PlayOnAwake = playOnAwake;
        setUp(system);
        sceneObject.SetActive(true);
        return system;
    }

    /// <summary>A system that emits only a burst at time 0 of still, long-lived particles.</summary>
    public static void StillBurst(ParticleSystem system, int count)
    {
        system.Main.Looping = false;
        system.Main.StartSpeed = 0;
        system.Main.StartLifetime = 100;
        system.Main.Duration = 1;
        system.Emission.RateOverTime = 0;
        system.Emission.Bursts.Add(new ParticleBurst(0, count));
    }

    /// <summary>A busy looping system that uses every random and every change over life.</summary>
    public static void Busy(ParticleSystem system)
    {
        var main = system.Main;
        main.Duration = 1;
        main.Looping = true;
        main.StartLifetime = new ParticleRange(0.3f, 0.9f);
        main.StartSpeed = new ParticleRange(2, 5);
        main.StartSize = new ParticleRange(0.1f, 0.3f);
        main.StartRotation = new ParticleRange(0, 360);
        main.StartColor = new ParticleColorRange(Color.Red, Color.Yellow);
        main.Gravity = 0.5f;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 500;
        system.Emission.RateOverTime = 37;
        system.Emission.Bursts.Add(new ParticleBurst(0, 30));
        system.Emission.Bursts.Add(new ParticleBurst(0.2f, new ParticleRange(5, 10)));
        system.Shape.Type = ParticleShapeType.Cone;
        system.Shape.Radius = 0.2f;
        system.ColorOverLifetime = [new(0, Color.White), new(1, Color.White.WithAlpha(0))];
        system.SizeOverLifetime = [new(0, 1), new(0.5f, 2), new(1, 0)];
        system.VelocityOverLifetime = new System.Numerics.Vector3(0, 1, 0);
    }
}
