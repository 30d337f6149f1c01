using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Particles;

/// <summary>
/// Emits and simulates particles: its main settings, emission, shape and the changes over each particle's life.
/// The systems on descendant objects are its children, which the operations with <c>withChildren</c> reach too.
/// </summary>
/// <remarks>
/// Simulation runs in fixed sub-steps of <see cref="STEP"/> seconds from a seeded generator, so playing for t
/// seconds at any frame rate and <see cref="Simulate"/>(t) give the same particles. Particles live in one array of
/// <see cref="ParticleMain.MaxParticles"/> entries made when playback starts; steady frames allocate nothing.
/// </remarks>
public sealed partial class ParticleSystem : Component
{
    /// <summary>Sub-steps per second.</summary>
    public const int STEPS_PER_SECOND = 120;

    /// <summary>The length of one sub-step in seconds.</summary>
    public const float STEP = 1f / STEPS_PER_SECOND;

    [Authored] private ParticleMain _main = new();
    [Authored] private ParticleEmission _emission = new();
    [Authored] private ParticleShape _shape = new();
    [Authored] private List<ParticleColorKey>? _colorOverLifetime;
    [Authored] private List<ParticleCurveKey>? _sizeOverLifetime;
    [Authored] private Vector3? _velocityOverLifetime;

    private Particle[] _particles = [];
    private int _count;
    private ParticleRandom _random;
    private long _tick;
    private double _pending;
    private bool _playing;
    private bool _paused;
    private bool _emitting;

    public ParticleMain Main => _main;

    public ParticleEmission Emission => _emission;

    public ParticleShape Shape => _shape;

    /// <summary>Keys of a gradient multiplied into each particle's start colour over its life; null for none.</summary>
    public List<ParticleColorKey>? ColorOverLifetime { get => _colorOverLifetime; set => _colorOverLifetime = value; }

    /// <summary>Keys of a curve multiplied into each particle's start size over its life; null for none.</summary>
    public List<ParticleCurveKey>? SizeOverLifetime { get => _sizeOverLifetime; set => _sizeOverLifetime = value; }

    /// <summary>A velocity added to every particle's own, in the simulation space; null for none.</summary>
    public Vector3? VelocityOverLifetime { get => _velocityOverLifetime; set => _velocityOverLifetime = value; }

    /// <summary>Playing: emitting, or waiting out its start delay, or its live particles finishing a cycle that ended.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Emission has not ended (by <see cref="Stop"/> or the end of a cycle that does not loop).</summary>
    public bool IsEmitting => _playing && _emitting;

    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds of playback since the system last started, start delay included.</summary>
    public float Time => (float)((_tick * (double)STEP) + _pending);

    /// <summary>Starts playing from the beginning, or resumes after <see cref="Pause"/>; a playing system goes on.</summary>
    public void Play(bool withChildren = true) => ForTree(TreeOperation.Play, withChildren);

    /// <summary>Freezes the system and its particles where they are.</summary>
    public void Pause(bool withChildren = true) => ForTree(TreeOperation.Pause, withChildren);

    /// <summary>Ends emission; the live particles finish their lives, or go at once with <see cref="ParticleStopBehavior.StopEmittingAndClear"/>.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting) =>
        ForTree(behavior == ParticleStopBehavior.StopEmittingAndClear ? TreeOperation.StopAndClear : TreeOperation.Stop, withChildren);

    /// <summary>Removes every live particle; playback goes on.</summary>
    public void Clear(bool withChildren = true) => ForTree(TreeOperation.Clear, withChildren);

    /// <summary>
    /// Fast-forwards by <paramref name="seconds"/> and leaves the system paused; with <paramref name="restart"/> it
    /// first starts over, so the result is its state that long after a start.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="seconds"/> is negative or not a number.</exception>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (!(seconds >= 0) || float.IsPositiveInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a particle system simulates a finite number of seconds, zero or more");
        }

        ForTree(restart ? TreeOperation.SimulateFromStart : TreeOperation.Simulate, withChildren, seconds);
    }

    /// <summary>Still emitting or has live particles (or, with children, any of its children has).</summary>
    public bool IsAlive(bool withChildren = true) => SelfAlive || (withChildren && ChildAlive(Node));

    /// <summary>The longest a system's cycle takes to end: its duration plus its start delay.</summary>
    public float CycleLength => _main.Duration + _main.StartDelay;

    /// <summary>Advances by a frame's game time; the particle world calls this for live systems.</summary>
    internal void Advance(float seconds)
    {
        BeginFrameMotion();
        if (_paused || !(_playing || _count > 0) || !(seconds > 0))
        {
            return;
        }

        _pending += seconds;

        // The small allowance absorbs float frame times (1/60 as a float is a hair over two steps' worth).
        var steps = (long)Math.Floor((_pending * STEPS_PER_SECOND) + 1e-4);
        _pending = Math.Max(0, _pending - (steps * (double)STEP));
        for (var i = 0; i < steps && (_playing || _count > 0); i++)
        {
            StepOnce((float)i / steps, (float)(i + 1) / steps);
        }
    }

    protected override void OnEnabled()
    {
        Engine.Particles().Add(this);
        if (_main.PlayOnAwake)
        {
            Restart(clear: true);
        }
    }

    protected override void OnDisabled() => Engine.Particles().Remove(this);

    private bool SelfAlive => _playing || _count > 0;

    private static bool ChildAlive(Node node)
    {
        for (var c = 0; c < node.ChildCount; c++)
        {
            var child = node.GetChild(c);
            if (!child.Owner.ActiveSelf)
            {
                continue;
            }

            var components = child.Owner.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ParticleSystem { IsDestroyed: false, SelfAlive: true })
                {
                    return true;
                }
            }

            if (ChildAlive(child))
            {
                return true;
            }
        }

        return false;
    }

    private void ForTree(TreeOperation operation, bool withChildren, float seconds = 0)
    {
        Apply(operation, seconds);
        if (withChildren)
        {
            ForChildren(Node, operation, seconds);
        }
    }

    /// <summary>The systems on active descendants, depth first.</summary>
    private static void ForChildren(Node node, TreeOperation operation, float seconds)
    {
        for (var c = 0; c < node.ChildCount; c++)
        {
            var child = node.GetChild(c);
            if (!child.Owner.ActiveSelf)
            {
                continue;
            }

            var components = child.Owner.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ParticleSystem { IsDestroyed: false } system)
                {
                    system.Apply(operation, seconds);
                }
            }

            ForChildren(child, operation, seconds);
        }
    }

    private void Apply(TreeOperation operation, float seconds)
    {
        switch (operation)
        {
            case TreeOperation.Play when !_playing:
                // Also after a pause that outlived the cycle: a finished system starts over.
                Restart(clear: false);
                break;
            case TreeOperation.Play:
                _paused = false;
                break;
            case TreeOperation.Pause:
                _paused = true;
                break;
            case TreeOperation.Stop:
            case TreeOperation.StopAndClear:
                _playing = false;
                _emitting = false;
                _paused = false;
                if (operation == TreeOperation.StopAndClear)
                {
                    _count = 0;
                }

                break;
            case TreeOperation.Clear:
                _count = 0;
                break;
            case TreeOperation.SimulateFromStart:
            case TreeOperation.Simulate:
                if (operation == TreeOperation.SimulateFromStart)
                {
                    Restart(clear: true);
                }

                _holdEmitter = true;
                _paused = false;
                Advance(seconds);
                _paused = true;
                break;
        }
    }

    /// <summary>Back to the start of the first cycle with a fresh generator, emitting.</summary>
    private void Restart(bool clear)
    {
        FitCapacity();
        if (clear)
        {
            _count = 0;
        }

        _random = new ParticleRandom(_main.Seed != 0 ? _main.Seed : ParticleRandom.SeedOf(Name));
        _tick = 0;
        _pending = 0;
        _playing = true;
        _paused = false;
        _emitting = true;
        _holdEmitter = true;
    }

    /// <summary>Makes the particle array as long as the maximum, keeping the live particles that still fit.</summary>
    private void FitCapacity()
    {
        if (_particles.Length == _main.MaxParticles)
        {
            return;
        }

        var kept = _particles;
        _particles = new Particle[_main.MaxParticles];
        _count = Math.Min(_count, _particles.Length);
        kept.AsSpan(0, _count).CopyTo(_particles);
    }

    private enum TreeOperation
    {
        Play,
        Pause,
        Stop,
        StopAndClear,
        Clear,
        Simulate,
        SimulateFromStart,
    }
}
