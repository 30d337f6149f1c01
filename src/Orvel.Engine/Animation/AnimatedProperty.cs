namespace Orvel.Engine.Animation;

/// <summary>What a curve moves on its target object.</summary>
public enum AnimatedProperty
{
    Position,
    Scale,
    Rotation,
    Active,
    UIColor,
    UIAlpha,
    UIAnchoredPosition,
    UISize,
    TextColor,
    MaterialFloat,
    MaterialColor,

    /// <summary>A field of one of the object's components: see <see cref="AnimatedField"/>.</summary>
    Field,
}
