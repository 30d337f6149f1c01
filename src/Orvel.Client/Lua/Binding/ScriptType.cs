using System.Collections.Concurrent;

namespace Orvel.Client.Lua.Binding;

/// <summary>
/// What scripts may reach of one host type: instance methods and properties seen on its objects, and static
/// methods and properties seen on its global table. Nothing else of the type is reachable.
/// </summary>
/// <remarks>
/// Defined once per process; each environment builds its own metatable from it when first needed. Environments of
/// different runs look types up from different threads at once, so the registry is guarded and the lookup cache is
/// a concurrent map.
/// </remarks>
internal sealed class ScriptType
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<Type, ScriptType> ByClrType = [];
    private static readonly ConcurrentDictionary<Type, ScriptType> Resolved = new();
    private static readonly List<ScriptType> AllDeclared = [];

    internal ScriptType(string name, Type? clrType, ScriptType? baseType)
    {
        Name = name;
        ClrType = clrType;
        Base = baseType;
        lock (Gate)
        {
            AllDeclared.Add(this);
            if (clrType is not null)
            {
                ByClrType[clrType] = this;
                Resolved.Clear();
            }
        }
    }

    /// <summary>Objects of types nobody registered: scripts can hold them and hand them back, nothing more.</summary>
    public static ScriptType Opaque { get; } = new("object", null, null);

    /// <summary>Every type declared so far, in declaration order (for the listing of what scripts can reach).</summary>
    public static IReadOnlyList<ScriptType> Declared
    {
        get
        {
            lock (Gate)
            {
                return [.. AllDeclared];
            }
        }
    }

    public string Name { get; }

    public Type? ClrType { get; }

    public ScriptType? Base { get; }

    /// <summary>Member name to host function id.</summary>
    public Dictionary<string, int> Methods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> Getters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> Setters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> StaticGetters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> StaticSetters { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads a key that names no member (object, key → value), or -1: such keys read as nil.</summary>
    public int Indexer { get; set; } = -1;

    /// <summary>Writes a key that names no settable member (object, key, value), or -1: such writes fail.</summary>
    public int NewIndexer { get; set; } = -1;

    /// <summary>The indexer of this type or its nearest base that has one.</summary>
    public int FindIndexer(bool write)
    {
        for (var type = this; type is not null; type = type.Base)
        {
            var id = write ? type.NewIndexer : type.Indexer;
            if (id >= 0)
            {
                return id;
            }
        }

        return -1;
    }

    /// <summary>The binding of the nearest registered type of an object (its own type or a base type).</summary>
    public static ScriptType Of(Type type)
    {
        if (Resolved.TryGetValue(type, out var resolved))
        {
            return resolved;
        }

        lock (Gate)
        {
            resolved = Opaque;
            for (var t = type; t is not null; t = t.BaseType)
            {
                if (ByClrType.TryGetValue(t, out var found))
                {
                    resolved = found;
                    break;
                }
            }

            Resolved[type] = resolved;
            return resolved;
        }
    }

    /// <summary>Members of this type and its bases; a type's own member hides a base member of the same name.</summary>
    public Dictionary<string, int> All(Func<ScriptType, Dictionary<string, int>> members)
    {
        var all = Base?.All(members) ?? new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, id) in members(this))
        {
            all[name] = id;
        }

        return all;
    }
}
