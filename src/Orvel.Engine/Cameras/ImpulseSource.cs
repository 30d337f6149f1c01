using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Cameras;

/// <summary>Emits impulses of its <see cref="Definition"/>: every live <see cref="ImpulseListener"/> in reach feels each one from that moment.</summary>
public sealed class ImpulseSource : Component
{
    [Authored] private ImpulseDefinition _definition = new();
    [Authored] private float _strength = 1f;

    public ImpulseDefinition Definition
    {
        get => _definition;
        set => _definition = value ?? throw new ArgumentNullException(nameof(value), "an impulse source needs a definition");
    }

    /// <summary>The strength <see cref="Emit()"/> uses; 1 shakes by the definition's amplitudes.</summary>
    public float Strength { get => _strength; set => _strength = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }

    /// <summary>Emits at this object's world position with <see cref="Strength"/>.</summary>
    public void Emit() => Emit(Node.Position, _strength);

    public void Emit(float strength) => Emit(Node.Position, strength);

    public void Emit(Vector3 position, float strength)
    {
        if (float.IsFinite(strength) && strength > 0 && float.IsFinite(position.X + position.Y + position.Z))
        {
            Engine.Cameras().Emit(_definition, position, strength);
        }
    }
}
