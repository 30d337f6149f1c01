/*
 * Decodes a curve's four numbers to the field's type, tests the result against the optional limit
 * and only then calls the setter; reading runs the getter, then the encoder.
 */
using System.Numerics;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Animation;

/// <summary>A <see cref="FieldWriter"/> for fields of type <typeparamref name="T"/>.</summary>
internal sealed class FieldWriter<T>(
    Action<Component, T> set,
    Func<Component, T> get,
    Func<Vector4, T> decode,
    Func<T, Vector4> encode,
    (Func<T, bool> Within, string Rule)? limit) : FieldWriter
{
    private readonly Func<T, bool>? _within = limit?.Within;

    public override string? Rule { get; } = limit?.Rule;

    public override bool Write(Component component, Vector4 value)
    {
        var typed = decode(value);
        // The limit tests the decoded value, so a number is judged after its clamping or rounding.
        if (_within is not null && !_within(typed))
        {
            return false;
        }

        set(component, typed);
        return true;
    }

    public override Vector4 Read(Component component) => encode(get(component));
}
