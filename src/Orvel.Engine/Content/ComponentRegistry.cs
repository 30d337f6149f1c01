using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Content;

/// <summary>
/// The component types content may name, and converters for field types the engine does not read itself
/// (assets, for instance).
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>An assembly's component types never change, and every engine of a process scans the same ones.</summary>
    private static readonly ConcurrentDictionary<Assembly, Type[]> ComponentTypes = new();

    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ContentValueConverter> _converters = [];
    private readonly Dictionary<FieldInfo, Func<object?, string?>> _limits = [];
    private readonly Dictionary<FieldInfo, (double Min, double Max)> _bounds = [];
    private readonly Dictionary<FieldInfo, (Delegate Within, string Rule)> _rules = [];

    /// <summary>Registers a component type under its own name (and under another name when given).</summary>
    public void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component with a parameterless constructor", nameof(type));
        }

        _types[name ?? type.Name] = type;
    }

    public void Register<T>(string? name = null)
        where T : Component, new() => Register(typeof(T), name);

    /// <summary>Registers every concrete component type of an assembly that has a parameterless constructor.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in ComponentTypes.GetOrAdd(assembly, FindComponentTypes))
        {
            _types[type.Name] = type;
        }
    }

    private static Type[] FindComponentTypes(Assembly assembly) =>
        [.. assembly.GetTypes().Where(static t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)];

    public bool TryGetType(string name, out Type type) => _types.TryGetValue(name, out type!);

    /// <summary>Teaches content reading a field type, e.g. a texture read from an asset path.</summary>
    public void AddConverter(Type valueType, ContentValueConverter converter) => _converters[valueType] = converter;

    /// <summary>
    /// Refuses content that writes a number field of <paramref name="owner"/> (an authored field name, "_" optional)
    /// outside <paramref name="min"/>..<paramref name="max"/>: values that would break the frames that use them.
    /// </summary>
    public void Limit(Type owner, string field, double min, double max)
    {
        Limit<IConvertible>(owner, field, v => v.ToDouble(CultureInfo.InvariantCulture) is var d && d >= min && d <= max, $"from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        _bounds[AuthoredFields.Named(owner, field)!] = (min, max);
    }

    /// <summary>Refuses content whose value of a field fails <paramref name="within"/>; <paramref name="rule"/> tells the author what is allowed.</summary>
    public void Limit<T>(Type owner, string field, Func<T, bool> within, string rule)
    {
        var info = AuthoredFields.Named(owner, field) ?? throw new ArgumentException($"{owner.Name} has no authored field '{field}'", nameof(field));
        _limits[info] = value => value is T typed && !within(typed) ? rule : null;
        _rules[info] = (within, rule);
        _bounds.Remove(info);
    }

    /// <summary>Why a value read for a field is refused, or null when it is allowed.</summary>
    internal string? Refusal(FieldInfo field, object? value) => _limits.TryGetValue(field, out var check) ? check(value) : null;

    /// <summary>The number range a field is limited to, for writers that clamp rather than refuse (animation curves).</summary>
    internal (double Min, double Max)? Bounds(FieldInfo field) => _bounds.TryGetValue(field, out var bounds) ? bounds : null;

    /// <summary>The field's limit as a check of its own type, so a writer can test a value without boxing it; null when it has none of that type.</summary>
    internal (Func<T, bool> Within, string Rule)? Rule<T>(FieldInfo field) =>
        _rules.TryGetValue(field, out var rule) && rule.Within is Func<T, bool> within ? (within, rule.Rule) : null;

    internal bool TryGetConverter(Type valueType, out ContentValueConverter converter) => _converters.TryGetValue(valueType, out converter!);
}

/// <summary>Reads one authored value of a type the engine does not know from its JSON.</summary>
public delegate object? ContentValueConverter(JsonElement json, Type valueType, ContentReadContext context);
