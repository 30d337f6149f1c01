/*
 * Collects by reflection the fields content may set on a type, and finds one by its content key.
 * Named searches the array that Of returns, which Find builds when a type is first asked for and
 * the static cache then keeps.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvel.Engine.Content;

/// <summary>The fields of a type that content sets: public instance fields and those marked <see cref="AuthoredAttribute"/>.</summary>
internal static class AuthoredFields
{
    /// <summary>
    /// Callers get the cached array itself, so none may change it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Find);

    /// <summary>Finds the field a content key names; "_speed" may also be written "speed".</summary>
    public static FieldInfo? Named(Type type, string key)
    {
        foreach (var field in Of(type))
        {
            if (field.Name == key || (field.Name.Length > 1 && field.Name[0] == '_' && field.Name.AsSpan(1).SequenceEqual(key)))
            {
                return field;
            }
        }

        return null;
    }

    private static FieldInfo[] Find(Type type)
    {
        var fields = new List<FieldInfo>();
        // Runs from the most derived type towards its bases, so Named meets a hiding field before
        // the hidden one. DeclaredOnly at each level reaches private base fields without listing
        // inherited public ones twice.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Scene.Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var authored = field.IsPublic ? !field.IsDefined(typeof(NotAuthoredAttribute), false) : field.IsDefined(typeof(AuthoredAttribute), false);
                if (authored && !field.IsInitOnly && !field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }
}
