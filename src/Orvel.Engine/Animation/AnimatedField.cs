namespace Orvel.Engine.Animation;

/// <summary>The component field a <see cref="AnimatedProperty.Field"/> curve writes.</summary>
/// <param name="Component">The component's name as content names it (its name in the engine's component registry).</param>
/// <param name="Field">The field's name as content writes it: a public field, or an authored one with its "_" optional.</param>
/// <param name="Keys">How the curve's keys are written.</param>
public sealed record AnimatedField(string Component, string Field, FieldKeyKind Keys)
{
    /// <summary>The property as a clip writes it: "field.Component.name".</summary>
    public override string ToString() => $"field.{Component}.{Field}";
}
