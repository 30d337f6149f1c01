namespace Orvel.Engine.Animation;

/// <summary>How a field curve's keys are written, which decides the field types the curve can write.</summary>
public enum FieldKeyKind
{
    /// <summary>Numbers: float, double, int (rounded) or bool (true from 0.5) fields.</summary>
    Number,

    /// <summary><c>true</c> / <c>false</c>: bool fields, held from key to key.</summary>
    Flag,

    /// <summary><c>[x, y]</c>: Vector2 fields.</summary>
    Vector2,

    /// <summary><c>[x, y, z]</c>: Vector3 fields, or Color fields (opaque).</summary>
    Vector3,

    /// <summary><c>[x, y, z, w]</c>: Vector4 or Color fields.</summary>
    Vector4,

    /// <summary>A colour string ("#RRGGBB", a colour name): Color fields.</summary>
    Colour,
}
