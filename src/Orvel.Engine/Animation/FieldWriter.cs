using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Animation;

/// <summary>
/// Writes a curve's values into one component field and reads it back, through delegates typed for the field so a
/// frame's write neither boxes nor reflects. Numbers are clamped to the field's registered range; a value another
/// kind of limit refuses is not written.
/// </summary>
internal abstract class FieldWriter
{
    /// <summary>A field's setter and getter are compiled once per process and shared by every engine.</summary>
    private static readonly ConcurrentDictionary<FieldInfo, object> Accessors = new();

    /// <summary>What the field's limit allows, for the refusal's report; null when nothing is refused.</summary>
    public abstract string? Rule { get; }

    /// <summary>Writes the value; false when the field's limit refuses it (the field then keeps its value).</summary>
    public abstract bool Write(Component component, Vector4 value);

    /// <summary>The field's value in the form the curve's keys hold it.</summary>
    public abstract Vector4 Read(Component component);

    /// <summary>Why keys written as <paramref name="keys"/> cannot write a field of <paramref name="type"/>, or null when they can.</summary>
    public static string? Mismatch(Type type, FieldKeyKind keys)
    {
        var accepted = Accepted(type);
        if (accepted is null)
        {
            return $"is a {type.Name}; curves write float, double, int, bool, Vector2, Vector3, Vector4 and Color fields";
        }

        return accepted.Contains(keys) ? null : $"is a {type.Name}, which keys written as {Describe(keys)} cannot write";
    }

    /// <summary>A writer for a field whose type <see cref="Mismatch"/> accepts, with the limit <paramref name="registry"/> has for it.</summary>
    public static FieldWriter Create(FieldInfo field, ComponentRegistry registry)
    {
        var (min, max) = registry.Bounds(field) ?? (double.NegativeInfinity, double.PositiveInfinity);
        var type = field.FieldType;
        if (type == typeof(float))
        {
            return Typed(field, registry, v => (float)Math.Clamp(v.X, min, max), static f => new Vector4(f, 0, 0, 0));
        }

        if (type == typeof(double))
        {
            return Typed(field, registry, v => Math.Clamp(v.X, min, max), static d => new Vector4((float)d, 0, 0, 0));
        }

        if (type == typeof(int))
        {
            var low = Math.Max(Math.Ceiling(min), int.MinValue);
            // A range with no whole number in it leaves its lowest whole number above.
            var high = Math.Max(low, Math.Min(Math.Floor(max), int.MaxValue));
            return Typed(field, registry, v => (int)Math.Clamp(Math.Round(v.X, MidpointRounding.AwayFromZero), low, high), static i => new Vector4(i, 0, 0, 0));
        }

        if (type == typeof(bool))
        {
            return Typed(field, registry, static v => v.X >= 0.5f, static b => b ? Vector4.UnitX : Vector4.Zero);
        }

        if (type == typeof(Vector2))
        {
            return Typed(field, registry, static v => new Vector2(v.X, v.Y), static v => new Vector4(v, 0, 0));
        }

        if (type == typeof(Vector3))
        {
            return Typed(field, registry, static v => new Vector3(v.X, v.Y, v.Z), static v => new Vector4(v, 1));
        }

        if (type == typeof(Vector4))
        {
            return Typed(field, registry, static v => v, static v => v);
        }

        return type == typeof(Color)
            ? Typed(field, registry, static v => new Color(v.X, v.Y, v.Z, v.W), CurveTarget.AsVector)
            : throw new ArgumentException($"curves do not write {type.Name} fields", nameof(field));
    }

    private static FieldKeyKind[]? Accepted(Type type)
    {
        if (type == typeof(float) || type == typeof(double) || type == typeof(int))
        {
            return [FieldKeyKind.Number];
        }

        if (type == typeof(bool))
        {
            return [FieldKeyKind.Number, FieldKeyKind.Flag];
        }

        if (type == typeof(Vector2))
        {
            return [FieldKeyKind.Vector2];
        }

        if (type == typeof(Vector3))
        {
            return [FieldKeyKind.Vector3];
        }

        if (type == typeof(Vector4))
        {
            return [FieldKeyKind.Vector4];
        }

        return type == typeof(Color) ? [FieldKeyKind.Vector3, FieldKeyKind.Vector4, FieldKeyKind.Colour] : null;
    }

    private static string Describe(FieldKeyKind keys) => keys switch
    {
        FieldKeyKind.Number => "numbers",
        FieldKeyKind.Flag => "true / false",
        FieldKeyKind.Vector2 => "[x, y]",
        FieldKeyKind.Vector3 => "[x, y, z]",
        FieldKeyKind.Vector4 => "[x, y, z, w]",
        _ => "colour names",
    };

    private static FieldWriter<T> Typed<T>(FieldInfo field, ComponentRegistry registry, Func<Vector4, T> decode, Func<T, Vector4> encode)
    {
        var (set, get) = ((Action<Component, T>, Func<Component, T>))Accessors.GetOrAdd(field, static f => Compile<T>(f));
        return new FieldWriter<T>(set, get, decode, encode, registry.Rule<T>(field));
    }

    private static (Action<Component, T> Set, Func<Component, T> Get) Compile<T>(FieldInfo field)
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var value = Expression.Parameter(typeof(T), "value");
        var access = Expression.Field(Expression.Convert(component, field.DeclaringType!), field);
        return (Expression.Lambda<Action<Component, T>>(Expression.Assign(access, value), component, value).Compile(),
            Expression.Lambda<Func<Component, T>>(access, component).Compile());
    }
}
