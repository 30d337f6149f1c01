using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.Particles;

public sealed partial class ParticleSystem
{
    private static readonly Vector3 EarthGravity = new(0, -9.81f, 0);

    /// <summary>
    /// One sub-step: a cycle's bursts at time 0 are born at its start, then particles age and move, then the rest
    /// of the step's emission is born at its end; so every particle is born at its exact time on the step grid, and
    /// where the emitter was then: <paramref name="start"/> and <paramref name="end"/> are the step's ends as shares
    /// of the frame.
    /// </summary>
    private void StepOnce(float start, float end)
    {
        FitCapacity();
        var world = _main.SimulationSpace == ParticleSimulationSpace.World;
        if (_playing && _emitting)
        {
            if (world)
            {
                EmitAt(start);
            }

            EmitCycleStart();
        }

        var gravity = EarthGravity * _main.Gravity;
        if (_main.SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
        {
            gravity = Node.InverseTransformDirection(gravity);
        }

        var added = _velocityOverLifetime ?? Vector3.Zero;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += STEP;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }

            p.Velocity += gravity * STEP;
            p.Position += (p.Velocity + added) * STEP;
            ApplyLifetime(ref p);
        }

        if (_playing && _emitting)
        {
            if (world)
            {
                EmitAt(end);
            }

            EmitStep();
        }

        _tick++;
        if (_playing && !_emitting && _count == 0)
        {
            // A cycle that does not loop has ended and its last particle is gone.
            _playing = false;
        }
    }

    /// <summary>The emission of the sub-step that ends at tick <c>_tick + 1</c>: the rate's share and bursts due in it.</summary>
    private void EmitStep()
    {
        var since = _tick - TicksOf(_main.StartDelay);
        if (since < 0)
        {
            return;
        }

        var cycle = Math.Max(1, TicksOf(_main.Duration));
        if (!_main.Looping && since >= cycle)
        {
            _emitting = false;
            return;
        }

        var local = since % cycle;

        // Whole particles due by each end of the step, counted from the cycle's start: no drift at any rate.
        var rate = _emission.RateOverTime;
        var due = (long)Math.Floor(rate * (local + 1) / STEPS_PER_SECOND) - (long)Math.Floor(rate * local / STEPS_PER_SECOND);
        var bursts = _emission.Bursts;
        for (var b = 0; b < bursts.Count; b++)
        {
            if (BurstTick(bursts[b]) == local + 1)
            {
                due += (long)MathF.Round(_random.Range(bursts[b].Count));
            }
        }

        for (var i = 0; i < due; i++)
        {
            Emit();
        }

        if (!_main.Looping && local + 1 >= cycle)
        {
            _emitting = false;
        }
    }

    /// <summary>Bursts at time 0 of a cycle that starts with this step.</summary>
    private void EmitCycleStart()
    {
        var since = _tick - TicksOf(_main.StartDelay);
        if (since < 0 || since % Math.Max(1, TicksOf(_main.Duration)) != 0 || (!_main.Looping && since > 0))
        {
            return;
        }

        var bursts = _emission.Bursts;
        for (var b = 0; b < bursts.Count; b++)
        {
            if (BurstTick(bursts[b]) == 0)
            {
                var count = (long)MathF.Round(_random.Range(bursts[b].Count));
                for (var i = 0; i < count; i++)
                {
                    Emit();
                }
            }
        }
    }

    /// <summary>The step boundary a burst fires at: the first one at or after its time.</summary>
    private static long BurstTick(ParticleBurst burst) => Math.Max(0, (long)Math.Ceiling((burst.Time * STEPS_PER_SECOND) - 1e-3));

    /// <summary>Seconds as whole sub-steps, to the nearest.</summary>
    private static long TicksOf(float seconds) => (long)Math.Round(Math.Max(0, seconds) * (double)STEPS_PER_SECOND);

    private void Emit()
    {
        // Draws happen whether or not there is room, so a full array does not shift later particles' randoms.
        _shape.Sample(ref _random, out var position, out var direction);
        var speed = _random.Range(_main.StartSpeed);
        var lifetime = _random.Range(_main.StartLifetime);
        var size = _random.Range(_main.StartSize);
        var rotation = _random.Range(_main.StartRotation);
        var color = _main.StartColor.Min == _main.StartColor.Max ? _main.StartColor.Min : _main.StartColor.At(_random.Next());
        if (_count >= _particles.Length || lifetime <= 0)
        {
            return;
        }

        if (_main.SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Vector3.Transform(position, _emitToWorld);
            direction = Vector3.Transform(direction, _emitRotation);
        }

        ref var p = ref _particles[_count++];
        p = new Particle
        {
            Position = position,
            Velocity = direction * speed,
            Lifetime = lifetime,
            StartSize = size,
            Rotation = rotation,
            StartColor = color,
        };
        ApplyLifetime(ref p);
    }

    private void ApplyLifetime(ref Particle p)
    {
        var t = p.NormalizedAge;
        p.Size = p.StartSize * EvaluateSize(t);
        p.Color = p.StartColor * EvaluateColor(t);
    }

    private float EvaluateSize(float t)
    {
        var keys = _sizeOverLifetime;
        if (keys is null || keys.Count == 0)
        {
            return 1;
        }

        if (t <= keys[0].T)
        {
            return keys[0].Value;
        }

        for (var k = 1; k < keys.Count; k++)
        {
            if (t <= keys[k].T)
            {
                var span = keys[k].T - keys[k - 1].T;
                return span <= 0 ? keys[k].Value : float.Lerp(keys[k - 1].Value, keys[k].Value, (t - keys[k - 1].T) / span);
            }
        }

        return keys[^1].Value;
    }

    private Color EvaluateColor(float t)
    {
        var keys = _colorOverLifetime;
        if (keys is null || keys.Count == 0)
        {
            return Color.White;
        }

        if (t <= keys[0].T)
        {
            return keys[0].Color;
        }

        for (var k = 1; k < keys.Count; k++)
        {
            if (t <= keys[k].T)
            {
                var span = keys[k].T - keys[k - 1].T;
                return span <= 0 ? keys[k].Color : Color.Lerp(keys[k - 1].Color, keys[k].Color, (t - keys[k - 1].T) / span);
            }
        }

        return keys[^1].Color;
    }
}
