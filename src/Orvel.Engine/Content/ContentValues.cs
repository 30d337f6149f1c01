/*
 * Converts parsed JSON into typed objects by recursion over the field's type. ReadFields matches
 * each key to an authored field, reads its value through Read, checks it for forbidden nulls and
 * registry limits, then stores it by reflection. Read wraps ReadValue, which picks a reader by
 * type, and rethrows ordinary failures as a ContentException with file and place; the readers of
 * enums, numbers, vectors and colours can therefore throw a plain FormatException. Records recurse
 * through ReadFields, list and dictionary entries directly through ReadValue. Ids that references
 * name must already be in the context.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Content;

/// <summary>Turns the JSON of an authored field into a value of the field's type.</summary>
internal static class ContentValues
{
    // A nullability context is not safe to share between threads, and content may be read on any of them.
    private static readonly ThreadLocal<NullabilityInfoContext> Nullability = new(static () => new NullabilityInfoContext());

    public static object? Read(JsonElement json, Type type, ContentReadContext context, string where)
    {
        // ReadValue moves context.Where when it calls a converter. Restoring it in the finally
        // block gives an outer converter its own place back after a nested read, even a failed
        // one.
        var outer = context.Where;
        try
        {
            return ReadValue(json, type, context, where);
        }
        catch (ContentException e) when (where.Length > 0 && !e.Message.Contains(where, StringComparison.Ordinal))
        {
            // A converter's own refusal that does not say where: the author still learns the place.
            var reason = e.Message.StartsWith(context.SourcePath + ": ", StringComparison.Ordinal) ? e.Message[(context.SourcePath.Length + 2)..] : e.Message;
            // The file prefix was cut from the reason so that it does not appear twice: "a.json:
            // no such texture" at "Hero.icon" becomes "a.json: Hero.icon: no such texture". A
            // message that already contains the place, such as one for "Hero.icons[2]" while
            // reading "Hero.icons", passes unchanged.
            throw new ContentException($"{context.SourcePath}: {where}: {reason}", e);
        }
        catch (Exception e) when (e is not ContentException and not OutOfMemoryException)
        {
            // Converters are written by other modules: whatever they throw at a bad value, the author sees the place.
            throw new ContentException($"{context.SourcePath}: {where}: cannot read {json.ValueKind} as {type.Name}: {e.Message}", e);
        }
        finally
        {
            context.Where = outer;
        }
    }

    /// <summary>Sets every key of a JSON object on the matching authored field of a target.</summary>
    /// <param name="skip">Keys the caller reads itself, if any.</param>
    public static void ReadFields(object target, JsonElement fields, ContentReadContext context, string where, IReadOnlySet<string>? skip = null)
    {
        // Fields are set one at a time in file order, so a refusal midway leaves the earlier ones
        // already changed on the target. Fields without a key keep the value they had.
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{context.SourcePath}: {where}: fields must be a JSON object");
        }

        var type = target.GetType();
        foreach (var property in fields.EnumerateObject())
        {
            if (skip?.Contains(property.Name) == true)
            {
                continue;
            }

            var field = AuthoredFields.Named(type, property.Name)
                ?? throw new ContentException($"{context.SourcePath}: {where}: {type.Name} has no authored field '{property.Name}'");
            var value = Read(property.Value, field.FieldType, context, $"{where}.{property.Name}");
            // Nulls are checked before limits because a limit lets null pass: its test runs only
            // on a value of its own type.
            if (MissingValue(field, value) is { } missing)
            {
                throw new ContentException($"{context.SourcePath}: {where}.{property.Name}{missing}");
            }

            if (context.Engine.Registry.Refusal(field, value) is { } rule)
            {
                throw new ContentException($"{context.SourcePath}: {where}.{property.Name}: {property.Value.GetRawText()} is out of bounds: {rule}");
            }

            field.SetValue(target, value);
        }
    }

    /// <summary>
    /// Where a null was read that the field's type does not allow (its code never checks for one): the field itself,
    /// or an entry of its list. Null is fine wherever the field or its entries are declared nullable.
    /// </summary>
    private static string? MissingValue(FieldInfo field, object? value)
    {
        // Value types cannot hold a forbidden null, and a nullable one such as int? allows it. Of
        // the values that are not null, only lists and arrays need a look inside.
        if (field.FieldType.IsValueType || (value is not null && value is not IList))
        {
            return null;
        }

        var nullability = Nullability.Value!.Create(field);
        if (value is null)
        {
            // Only a field annotated as not nullable is refused; one compiled without nullable
            // annotations has an unknown state and passes.
            return nullability.ReadState == NullabilityState.NotNull ? $": {field.FieldType.Name} cannot be null" : null;
        }

        // An array reports its entry type as ElementType, a List through its single generic
        // argument.
        var entries = nullability.ElementType ?? (nullability.GenericTypeArguments.Length == 1 ? nullability.GenericTypeArguments[0] : null);
        if (entries is null || entries.Type.IsValueType || entries.ReadState != NullabilityState.NotNull)
        {
            return null;
        }

        var list = (IList)value;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is null)
            {
                return $"[{i}]: an entry cannot be null";
            }
        }

        return null;
    }

    /// <summary>
    /// The order of the cases matters: null is settled first, so converters are not called for it,
    /// and converters come before the built-in types, so a registered one replaces the reading
    /// below.
    /// </summary>
    private static object? ReadValue(JsonElement json, Type type, ContentReadContext context, string where)
    {
        // For example, null gives 0 for an int, but stays null for an int?, a string or a
        // Quaternion?.
        if (json.ValueKind == JsonValueKind.Null)
        {
            // null is a value type's default; a quaternion's default (all zero) is no rotation, so it is the identity.
            return type == typeof(Quaternion) ? Quaternion.Identity
                : type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        }

        // Unwrapping first lets a converter or case for a type serve its nullable form too.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (context.Engine.Registry.TryGetConverter(type, out var converter))
        {
            // Set just before the call so that the converter's context.Refuse names this value,
            // down to a list index.
            context.Where = where;
            return converter(json, type, context);
        }

        if (type == typeof(string))
        {
            return json.GetString();
        }

        if (type == typeof(bool))
        {
            return json.GetBoolean();
        }

        if (type.IsEnum)
        {
            return ReadEnum(json, type);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(json, type);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect))
        {
            return ReadVector(json, type);
        }

        if (type == typeof(Color))
        {
            return ReadColor(json);
        }

        // An interface counts as a reference only when the JSON is an object with a "ref" key;
        // without a converter, any other JSON for it ends in the refusal at the bottom.
        if (type == typeof(SceneObject) || type == typeof(Node) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && json.ValueKind == JsonValueKind.Object && json.TryGetProperty("ref", out _)))
        {
            return ReadReference(json, type, context, where);
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = ReadList(json, elementType, context, where);
            var array = Array.CreateInstance(elementType, items.Count);
            items.CopyTo(array, 0);
            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ReadList(json, type.GetGenericArguments()[0], context, where);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var map = (IDictionary)Activator.CreateInstance(type)!;
            var valueType = type.GetGenericArguments()[1];
            if (json.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{context.SourcePath}: {where}: expected an object of {valueType.Name}, not {json.ValueKind}");
            }

            foreach (var property in json.EnumerateObject())
            {
                // The indexer lets a repeated key overwrite the earlier entry, where Add would
                // throw.
                map[property.Name] = ReadValue(property.Value, valueType, context, $"{where}.{property.Name}");
            }

            return map;
        }

        if (json.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            // A struct is created boxed, and ReadFields writes into that box through reflection,
            // so the values survive. For a class, keys left out keep what its constructor set.
            var record = Activator.CreateInstance(type)!;
            ReadFields(record, json, context, where);
            return record;
        }

        throw new ContentException($"{context.SourcePath}: {where}: fields of type {type.Name} cannot be authored");
    }

    private static IList ReadList(JsonElement json, Type elementType, ContentReadContext context, string where)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException($"{context.SourcePath}: {where}: expected an array of {elementType.Name}, not {json.ValueKind}");
        }

        // Built as a real List of the entry type, so it can be stored in a List field as it is;
        // array fields get a copy of it.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            list.Add(ReadValue(item, elementType, context, $"{where}[{index++}]"));
        }

        return list;
    }

    private static object ReadReference(JsonElement json, Type type, ContentReadContext context, string where)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("ref", out var id) || id.ValueKind != JsonValueKind.String)
        {
            throw new ContentException($"{context.SourcePath}: {where}: a reference is written {{\"ref\": \"id\"}}");
        }

        // The id is looked up at once, not deferred, so a target whose id has not been added yet
        // is refused like an unknown one.
        return context.Resolve(id.GetString()!, type)!;
    }

    /// <summary>A member's name (any letter case) or the number of a member; numbers no member has are refused.</summary>
    private static object ReadEnum(JsonElement json, Type type)
    {
        var value = json.ValueKind == JsonValueKind.String
            ? Enum.Parse(type, json.GetString()!, ignoreCase: true)
            : Enum.ToObject(type, json.GetInt64());
        // Flags enums skip the check because a combination such as 1 | 2 = 3 may have no member of
        // its own.
        return type.IsDefined(typeof(FlagsAttribute), false) || Enum.IsDefined(type, value)
            ? value
            : throw new FormatException($"{json.GetRawText()} is none of {string.Join(", ", Enum.GetNames(type))}");
    }

    private static object ReadNumber(JsonElement json, Type type)
    {
        // Every numeric type goes through double. Conversion to a whole-number type rounds halves
        // to even, so 2.5 gives 2 and 3.5 gives 4, and throws when out of range. A float instead
        // becomes infinite, as 1e300 does, hence the check below.
        var number = json.GetDouble();
        var value = Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
        return value is float single && !float.IsFinite(single) ? throw new FormatException($"{json.GetRawText()} is too large a number") : value;
    }

    private static object ReadVector(JsonElement json, Type type)
    {
        // The object form yields four values, with 0 for a missing key, while an array keeps its
        // own length.
        var values = json.ValueKind switch
        {
            JsonValueKind.Array => json.EnumerateArray().Select(Finite).ToArray(),
            JsonValueKind.Object => new[] { "x", "y", "z", "w" }.Select(k => json.TryGetProperty(k, out var v) ? Finite(v) : 0f).ToArray(),
            _ => throw new FormatException("expected an array of numbers or {\"x\": …, \"y\": …}"),
        };
        // Missing entries read as 0 and surplus ones are ignored: [1, 2] as a Vector3 is (1, 2,
        // 0).
        float At(int i) => i < values.Length ? values[i] : 0f;
        // The count of values decides, so any array length but four is read as angles: [0, 90]
        // means (0, 90, 0) degrees. The object form is always a quaternion; {"y": 90} normalises
        // to (0, 1, 0, 0).
        if (type == typeof(Quaternion))
        {
            // Three numbers are angles in degrees; four are the quaternion itself.
            return values.Length == 4 ? Rotation(new Quaternion(At(0), At(1), At(2), At(3))) : Rotations.FromEulerDegrees(new Vector3(At(0), At(1), At(2)));
        }

        return type == typeof(Vector2) ? new Vector2(At(0), At(1))
            : type == typeof(Vector3) ? new Vector3(At(0), At(1), At(2))
            : type == typeof(Vector4) ? new Vector4(At(0), At(1), At(2), At(3))
            : new Rect(At(0), At(1), At(2), At(3));
    }

    /// <summary>A quaternion written out, made unit length; one of length zero (or too large to measure) is no rotation.</summary>
    internal static Quaternion Rotation(Quaternion written)
    {
        // The squares are summed as floats, so a component of 1e20 makes the length infinite and
        // is refused, as is all zeros. [0, 0, 0, 2] becomes (0, 0, 0, 1).
        var length = written.Length();
        return length > 0 && float.IsFinite(length)
            ? Quaternion.Normalize(written)
            : throw new FormatException($"[{written.X}, {written.Y}, {written.Z}, {written.W}] is no rotation: a quaternion needs a length to normalise");
    }

    private static float Finite(JsonElement json)
    {
        // GetSingle can return infinity for a number beyond float's range, such as 1e39, instead
        // of throwing.
        var value = json.GetSingle();
        return float.IsFinite(value) ? value : throw new FormatException($"{json.GetRawText()} is too large a number");
    }

    private static Color ReadColor(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            return Color.TryParse(json.GetString()!, out var parsed) ? parsed : throw new FormatException($"'{json.GetString()}' is not a colour");
        }

        // JSON that is neither string nor array makes EnumerateArray throw, which Read reports
        // with the place. Channels must be finite, but no range is checked here; a missing fourth
        // becomes 1.
        var channels = json.EnumerateArray().Select(Finite).ToArray();
        return channels.Length is 3 or 4
            ? new Color(channels[0], channels[1], channels[2], channels.Length == 4 ? channels[3] : 1f)
            : throw new FormatException("a colour has 3 or 4 channels");
    }
}
