using Orvel.Engine.Content;
using Orvel.Engine.Core;

namespace Orvel.Engine.Particles;

/// <summary>A particle system's main settings: its cycle and what every new particle starts with.</summary>
[AuthoredData]
public sealed class ParticleMain
{
    [Authored] private float _duration = 5;
    [Authored] private bool _looping = true;
    [Authored] private float _startDelay;
    [Authored] private ParticleRange _startLifetime = new(5);
    [Authored] private ParticleRange _startSpeed = new(5);
    [Authored] private ParticleRange _startSize = new(1);
    [Authored] private ParticleRange _startRotation = new(0);
    [Authored] private ParticleColorRange _startColor = new(Color.White);
    [Authored] private float _gravity;
    [Authored] private ParticleSimulationSpace _simulationSpace = ParticleSimulationSpace.Local;
    [Authored] private int _maxParticles = 1000;
    [Authored] private bool _playOnAwake = true;
    [Authored] private uint _seed;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get => _duration; set => _duration = value; }

    /// <summary>Cycles repeat; otherwise emission ends after one.</summary>
    public bool Looping { get => _looping; set => _looping = value; }

    /// <summary>Seconds after play before emission starts.</summary>
    public float StartDelay { get => _startDelay; set => _startDelay = value; }

    public ParticleRange StartLifetime { get => _startLifetime; set => _startLifetime = value; }

    public ParticleRange StartSpeed { get => _startSpeed; set => _startSpeed = value; }

    public ParticleRange StartSize { get => _startSize; set => _startSize = value; }

    /// <summary>Degrees.</summary>
    public ParticleRange StartRotation { get => _startRotation; set => _startRotation = value; }

    public ParticleColorRange StartColor { get => _startColor; set => _startColor = value; }

    /// <summary>A multiplier of (0, −9.81, 0) in world space.</summary>
    public float Gravity { get => _gravity; set => _gravity = value; }

    public ParticleSimulationSpace SimulationSpace { get => _simulationSpace; set => _simulationSpace = value; }

    /// <summary>The most particles alive at once; emission beyond it is dropped. Changed while playing, it takes effect at the next step; lowering it drops the live particles beyond it.</summary>
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }

    /// <summary>The system starts playing whenever its object becomes active.</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>0: a fixed seed derived from the object's name.</summary>
    public uint Seed { get => _seed; set => _seed = value; }
}
