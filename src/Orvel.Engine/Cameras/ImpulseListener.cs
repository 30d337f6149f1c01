using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Cameras;

/// <summary>
/// Makes the virtual camera on its object feel the impulses that sources emit: the brain adds this frame's offset to
/// the view while that camera is live. Each shake lasts its definition's duration, or <see cref="ReactionDuration"/>
/// when that is set.
/// </summary>
public sealed class ImpulseListener : Component
{
    /// <summary>How many shakes are felt at once; a further one replaces the oldest.</summary>
    public const int MOST_SHAKES = 8;

    private readonly ImpulseShake[] _shakes = new ImpulseShake[MOST_SHAKES];

    [Authored] private float _reactionDuration;
    [Authored] private float _gain = 1f;
    [Authored] private bool _unscaledTime;

    /// <summary>Seconds each shake received from now on lasts; 0 keeps the definition's own duration.</summary>
    public float ReactionDuration
    {
        get => _reactionDuration;
        set => _reactionDuration = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Scales every shake this listener feels.</summary>
    public float Gain { get => _gain; set => _gain = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }

    public bool UnscaledTime { get => _unscaledTime; set => _unscaledTime = value; }

    /// <summary>This frame's displacement of the view, in world units.</summary>
    public Vector3 PositionOffset { get; private set; }

    /// <summary>This frame's turn of the view, applied in the view's own axes.</summary>
    public Quaternion RotationOffset { get; private set; } = Quaternion.Identity;

    public bool IsShaking { get; private set; }

    internal void Receive(ImpulseDefinition definition, float strength)
    {
        var length = _reactionDuration > 0 ? _reactionDuration : definition.Duration;
        if (length <= 0 || strength <= 0)
        {
            return;
        }

        var slot = 0;
        for (var i = 0; i < _shakes.Length; i++)
        {
            if (_shakes[i].Definition is null)
            {
                slot = i;
                break;
            }

            if (_shakes[i].Age > _shakes[slot].Age)
            {
                slot = i;
            }
        }

        _shakes[slot] = new ImpulseShake { Definition = definition, Strength = strength, Age = 0f, Length = length };
        IsShaking = true;
    }

    /// <summary>Ages the shakes by one frame and sums what they do now.</summary>
    internal void Advance(float scaledSeconds, float unscaledSeconds)
    {
        var seconds = _unscaledTime ? unscaledSeconds : scaledSeconds;
        var position = Vector3.Zero;
        var turn = Vector3.Zero;
        var shaking = false;
        for (var i = 0; i < _shakes.Length; i++)
        {
            ref var shake = ref _shakes[i];
            if (shake.Definition is null)
            {
                continue;
            }

            shake.Age += seconds;
            if (shake.Age >= shake.Length)
            {
                shake = default;
                continue;
            }

            shaking = true;
            var definition = shake.Definition;
            var weight = definition.Envelope(shake.Age / shake.Length) * shake.Strength * _gain;
            var x = shake.Age * definition.NoiseFrequency;
            var seed = definition.Seed;
            position += weight * definition.Amplitude * new Vector3(
                ImpulseNoise.Sample(seed, 0, x), ImpulseNoise.Sample(seed, 1, x), ImpulseNoise.Sample(seed, 2, x));
            turn += weight * definition.RotationAmplitude * new Vector3(
                ImpulseNoise.Sample(seed, 3, x), ImpulseNoise.Sample(seed, 4, x), ImpulseNoise.Sample(seed, 5, x));
        }

        IsShaking = shaking;
        PositionOffset = position;
        RotationOffset = shaking ? Rotations.FromEulerDegrees(turn) : Quaternion.Identity;
    }

    protected override void OnEnabled() => Engine.Cameras().Add(this);

    protected override void OnDisabled()
    {
        Engine.Cameras().Remove(this);
        Array.Clear(_shakes);
        IsShaking = false;
        PositionOffset = Vector3.Zero;
        RotationOffset = Quaternion.Identity;
    }
}
