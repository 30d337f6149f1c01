using System.Numerics;

namespace Orvel.Engine.Animation;

/// <summary>The keys of one property of one object under the animated root, found by its child path.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    /// <summary>Flags hold from key to key whatever the keys say.</summary>
    private readonly bool _stepped;

    /// <param name="path">Child names separated by '/', from the animated object; "" is the object itself.</param>
    /// <param name="materialValue">The material value's name, for <see cref="AnimatedProperty.MaterialFloat"/> and <see cref="AnimatedProperty.MaterialColor"/>.</param>
    /// <exception cref="ArgumentException">There are no keys, a material property has no value name, or the property is a field (which needs its <see cref="AnimatedField"/>).</exception>
    public AnimationCurve(string path, AnimatedProperty property, IEnumerable<Keyframe> keys, string? materialValue = null)
        : this(path, property, keys, materialValue, field: null)
    {
    }

    /// <summary>A curve that writes a component field.</summary>
    /// <exception cref="ArgumentException">There are no keys.</exception>
    public AnimationCurve(string path, AnimatedField field, IEnumerable<Keyframe> keys)
        : this(path, AnimatedProperty.Field, keys, materialValue: null, field ?? throw new ArgumentNullException(nameof(field)))
    {
    }

    private AnimationCurve(string path, AnimatedProperty property, IEnumerable<Keyframe> keys, string? materialValue, AnimatedField? field)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Path = path ?? "";
        Property = property;
        MaterialValue = materialValue;
        Field = field;
        _keys = [.. keys.OrderBy(static k => k.Time)];
        _stepped = property == AnimatedProperty.Active || field?.Keys == FieldKeyKind.Flag;
        if (_keys.Length == 0)
        {
            throw new ArgumentException("a curve needs at least one key", nameof(keys));
        }

        if (property is AnimatedProperty.MaterialFloat or AnimatedProperty.MaterialColor && string.IsNullOrEmpty(materialValue))
        {
            throw new ArgumentException("a material curve names the material value it moves", nameof(materialValue));
        }

        if (property == AnimatedProperty.Field && field is null)
        {
            throw new ArgumentException("a field curve is made with the field it writes", nameof(property));
        }
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public string? MaterialValue { get; }

    /// <summary>The component field, for <see cref="AnimatedProperty.Field"/>.</summary>
    public AnimatedField? Field { get; }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The value at <paramref name="time"/> seconds; before the first key the first value, after the last the last.</summary>
    public Vector4 Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time || keys.Length == 1)
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        var i = SegmentAt(time);
        var from = keys[i];
        var to = keys[i + 1];
        var span = to.Time - from.Time;
        var u = span > 0 ? (time - from.Time) / span : 1f;
        var interpolation = _stepped ? KeyInterpolation.Constant : from.Interpolation;
        return Property == AnimatedProperty.Rotation
            ? Rotation(from, to, u, interpolation)
            : interpolation switch
            {
                KeyInterpolation.Constant => from.Value,
                KeyInterpolation.Cubic => Hermite(from.Value, from.OutTangent * span, to.Value, to.InTangent * span, u),
                _ => Vector4.Lerp(from.Value, to.Value, u),
            };
    }

    /// <summary>The last key at or before <paramref name="time"/>, which is inside the keys' range.</summary>
    private int SegmentAt(float time)
    {
        int low = 0, high = _keys.Length - 2;
        while (low < high)
        {
            var middle = (low + high + 1) / 2;
            if (_keys[middle].Time <= time)
            {
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }

        return low;
    }

    private static Vector4 Rotation(in Keyframe from, in Keyframe to, float u, KeyInterpolation interpolation)
    {
        var eased = interpolation switch
        {
            KeyInterpolation.Constant => 0f,
            KeyInterpolation.Cubic => u * u * (3f - (2f * u)),
            _ => u,
        };
        var q = Quaternion.Slerp(AsQuaternion(from.Value), AsQuaternion(to.Value), eased);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    internal static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector4 Hermite(Vector4 p0, Vector4 m0, Vector4 p1, Vector4 m1, float u)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        return (p0 * ((2 * u3) - (3 * u2) + 1)) + (m0 * (u3 - (2 * u2) + u)) + (p1 * ((-2 * u3) + (3 * u2))) + (m1 * (u3 - u2));
    }
}
