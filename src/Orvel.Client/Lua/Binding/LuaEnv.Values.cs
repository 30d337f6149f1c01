/*
 * Converts values between the host and the Lua stack, in both directions. On the way out, Push
 * takes the common value types without boxing and hands the rest to PushObject, which goes by the
 * runtime type and calls itself for array elements. On the way in, Read and ReadAs go by the type
 * the host asks for, while ToObject lets the Lua value decide. The Check methods hold the
 * conversion rules and raise a ScriptArgumentException that carries the argument index, with
 * wording from Mismatch and Describe. Tables, functions and callbacks are kept through registry
 * references made by Reference.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using KeraLua;
using Orvel.Engine.Core;
using LuaState = KeraLua.Lua;

namespace Orvel.Client.Lua.Binding;

/// <remarks>
/// How host values look in Lua: numbers and booleans as themselves, strings as UTF-8, byte arrays as Lua strings,
/// enumerations as their member names, vectors as tables with x, y (and z) sharing the Vector2 / Vector3
/// metatable, arrays as sequences, references as the values they name, and every other object as a handle.
/// </remarks>
public sealed partial class LuaEnv
{
    /// <summary>Pushes a host value; primitives and vectors go without boxing.</summary>
    /// <remarks>Reserves its own slot: callers push any number of values one after another.</remarks>
    internal void Push<T>(LuaState state, T value)
    {
        Reserve(state, 1);
        // For a value type T the JIT settles these comparisons at compile time, so only the
        // matching branch remains. Unsafe.As merely reinterprets the reference, which is sound
        // only because the test above it has shown T to be that very type.
        if (typeof(T) == typeof(bool))
        {
            state.PushBoolean(Unsafe.As<T, bool>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            state.PushInteger(Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            state.PushInteger(Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            // The float widens to a Lua double, so 0.1f shows up in a script as
            // 0.10000000149011612; casting it back in Read gives the same float.
            state.PushNumber(Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            state.PushNumber(Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(Vector2))
        {
            PushVector(state, Unsafe.As<T, Vector2>(ref value));
        }
        else if (typeof(T) == typeof(Vector3))
        {
            PushVector(state, Unsafe.As<T, Vector3>(ref value));
        }
        else
        {
            // A value type without a branch above, such as a short, an enum or a Rect, is boxed
            // here.
            PushObject(state, value);
        }
    }

    internal void PushObject(LuaState state, object? value)
    {
        Reserve(state, 1);
        switch (value)
        {
            case null:
                state.PushNil();
                break;
            case string text:
                state.PushString(text);
                break;
            case bool flag:
                state.PushBoolean(flag);
                break;
            // Each type listed fits in a long, uint included, so the conversion cannot overflow. A
            // boxed enum does not match its underlying integer type and goes on to the Enum case.
            case int or long or short or byte or sbyte or ushort or uint:
                state.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case float or double:
                state.PushNumber(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // A byte array is an Array too; matching it first makes it one Lua string instead of a
            // table of numbers.
            case byte[] bytes:
                state.PushBuffer(bytes);
                break;
            case LuaRef reference:
                reference.PushOnto(this, state);
                break;
            // ToString gives the digits for a value that has no name and a comma-separated list
            // for combined flags. Enum.TryParse in ReadEnum understands both forms, so they can be
            // read back.
            case Enum member:
                state.PushString(member.ToString());
                break;
            case Vector2 v2:
                PushVector(state, v2);
                break;
            case Vector3 v3:
                PushVector(state, v3);
                break;
            case Rect rect:
                PushRecord(state, ("x", rect.X), ("y", rect.Y), ("width", rect.Width), ("height", rect.Height));
                break;
            case Touch touch:
                PushTouch(state, touch);
                break;
            // Only true arrays are copied into a table. A List is not an Array, so it reaches the
            // default case and stays a live host object behind a handle.
            case Array array:
                PushSequence(state, array);
                break;
            default:
                PushHandle(state, value);
                break;
        }
    }

    /// <summary>Pushes host values one after another; when one cannot be pushed, the stack goes back to <paramref name="top"/>.</summary>
    internal void PushArguments(LuaState state, object?[] args, int top)
    {
        try
        {
            foreach (var arg in args)
            {
                PushObject(state, arg);
            }
        }
        catch
        {
            // Values pushed before the failing one are dropped here. When the caller passes a top
            // below the function it pushed, that function goes as well.
            state.SetTop(top);
            throw;
        }
    }

    /// <summary>Reads an argument as <typeparamref name="T"/>; primitives and vectors go without boxing.</summary>
    /// <exception cref="ScriptArgumentException">The value is not a <typeparamref name="T"/>.</exception>
    internal T Read<T>(LuaState state, int index)
    {
        if (typeof(T) == typeof(bool))
        {
            // This follows Lua truthiness and never raises a mismatch: nil, false and a missing
            // argument give false, while 0 and the empty string give true.
            var flag = state.ToBoolean(index);
            return Unsafe.As<bool, T>(ref flag);
        }

        if (typeof(T) == typeof(int))
        {
            var number = CheckInt(state, index);
            return Unsafe.As<int, T>(ref number);
        }

        if (typeof(T) == typeof(float))
        {
            var number = (float)CheckNumber(state, index);
            return Unsafe.As<float, T>(ref number);
        }

        if (typeof(T) == typeof(double))
        {
            var number = CheckNumber(state, index);
            return Unsafe.As<double, T>(ref number);
        }

        if (typeof(T) == typeof(Vector2))
        {
            // Only x and y are looked up, so a table with x = 1, y = 2 and z = 3 reads as (1, 2).
            var vector = new Vector2(VectorPart(state, index, "x"), VectorPart(state, index, "y"));
            return Unsafe.As<Vector2, T>(ref vector);
        }

        if (typeof(T) == typeof(Vector3))
        {
            var vector = new Vector3(VectorPart(state, index, "x"), VectorPart(state, index, "y"), VectorPart(state, index, "z"));
            return Unsafe.As<Vector3, T>(ref vector);
        }

        // ReadAs returns a boxed value or null. For nil or a missing argument, null comes back
        // only when T is a reference or nullable type, so the cast does not unbox null into a
        // plain value type.
        return (T)ReadAs(state, index, typeof(T))!;
    }

    /// <summary>Reads an argument as a value of <paramref name="type"/>.</summary>
    internal object? ReadAs(LuaState state, int index, Type type)
    {
        var luaType = state.Type(index);
        // The pattern groups None with Nil before the && applies. A nil for a plain value type
        // therefore goes on to the branches below, where an int raises a mismatch but a bool reads
        // as false.
        if (luaType is LuaType.None or LuaType.Nil && (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null))
        {
            return null;
        }

        // Null has been dealt with, so an int? holding 5 can now be read as a plain int; the cast
        // in Read wraps it again.
        type = Nullable.GetUnderlyingType(type) ?? type;
        // A type listed here needs its own branch in both ReadBoxed and Read. Without one in Read,
        // the call would come back to this method and recurse without end.
        if (type == typeof(bool) || type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(Vector2) || type == typeof(Vector3))
        {
            return ReadBoxed(state, index, type);
        }

        if (type == typeof(long))
        {
            return CheckLong(state, index);
        }

        if (type == typeof(string))
        {
            return CheckString(state, index);
        }

        if (type == typeof(byte[]))
        {
            // Numbers are refused here, unlike in CheckString, and the bytes are taken as they
            // are, without UTF-8 decoding.
            return luaType == LuaType.String ? state.ToBuffer(index, false) : throw Mismatch(state, index, "string");
        }

        if (type == typeof(object))
        {
            return ToObject(state, index);
        }

        if (type == typeof(LuaTable))
        {
            // The registry reference is made only after the type test, so a mismatch leaves no
            // entry behind.
            return luaType == LuaType.Table ? new LuaTable(this, Reference(state, index)) : throw Mismatch(state, index, "table");
        }

        if (type == typeof(LuaFunction))
        {
            return luaType == LuaType.Function ? new LuaFunction(this, Reference(state, index)) : throw Mismatch(state, index, "function");
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return luaType == LuaType.Function
                ? ScriptCallbacks.Create(type, new LuaFunction(this, Reference(state, index)))
                : throw Mismatch(state, index, "function");
        }

        if (type.IsEnum)
        {
            return ReadEnum(state, index, type);
        }

        // A value other than a table falls through to CheckObject, which accepts a handle only if
        // its object is an instance of the array type.
        if (type.IsArray && luaType == LuaType.Table)
        {
            return ReadSequence(state, index, type.GetElementType()!);
        }

        return CheckObject(state, index, type);
    }

    /// <summary>A Lua value as the host value it naturally is: bool, long, double, string, a reference or a host object.</summary>
    internal object? ToObject(LuaState state, int index) => state.Type(index) switch
    {
        LuaType.Boolean => state.ToBoolean(index),
        LuaType.Number => state.IsInteger(index) ? (object)state.ToInteger(index) : state.ToNumber(index),
        LuaType.String => state.ToString(index, false),
        LuaType.Table => new LuaTable(this, Reference(state, index)),
        LuaType.Function => new LuaFunction(this, Reference(state, index)),
        LuaType.UserData => HandleAt(state, index) is var held and not DestroyedObject ? held : null,
        _ => null,
    };

    /// <summary>
    /// A number is accepted as its text, 12 as "12". The underlying lua_tolstring also turns that
    /// stack slot into a string, so a later type test on the same index sees String.
    /// </summary>
    internal string CheckString(LuaState state, int index) =>
        state.Type(index) is LuaType.String or LuaType.Number ? state.ToString(index, false) : throw Mismatch(state, index, "string");

    internal double CheckNumber(LuaState state, int index)
    {
        // Lua also converts numeric strings, so "10" reads as 10. The flag is needed because a
        // failed conversion returns 0, which is a valid number too.
        var number = LuaNative.lua_tonumberx(state.Handle, index, out var isNumber);
        return isNumber != 0 ? number : throw Mismatch(state, index, "number");
    }

    internal long CheckLong(LuaState state, int index)
    {
        // Floats with an exact integer value pass, as do strings that convert to one: 3.0 and "3"
        // both give 3, while 3.5 fails.
        var whole = LuaNative.lua_tointegerx(state.Handle, index, out var isInteger);
        if (isInteger != 0)
        {
            return whole;
        }

        // The number 3.5 is told that it has no integer form; the string "3.5" gets "number
        // expected, got string".
        throw state.Type(index) == LuaType.Number
            ? new ScriptArgumentException(index, "number has no integer representation")
            : Mismatch(state, index, "number");
    }

    internal int CheckInt(LuaState state, int index)
    {
        var whole = CheckLong(state, index);
        // Checking the range on the long makes 3000000000 an error instead of letting the cast
        // wrap it to a negative int.
        return whole is >= int.MinValue and <= int.MaxValue ? (int)whole : throw new ScriptArgumentException(index, "number is out of the 32-bit range");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it as a throw expression
    /// inside a conditional.
    /// </summary>
    internal ScriptArgumentException Mismatch(LuaState state, int index, string expected) =>
        new(index, $"{expected} expected, got {Describe(state, index)}");

    /// <summary>A value as log text: nil, true, false, a host object's own description, else its Lua type.</summary>
    internal string DescribeValue(LuaState state, int index) => state.Type(index) switch
    {
        LuaType.None or LuaType.Nil => "nil",
        LuaType.Boolean => state.ToBoolean(index) ? "true" : "false",
        LuaType.String or LuaType.Number => state.ToString(index, false),
        LuaType.UserData when HandleAt(state, index) is { } held => held.ToString() ?? "",
        var luaType => state.TypeName(luaType),
    };

    /// <summary>The type of a value for error messages: a handle's host type, else the Lua type.</summary>
    private string Describe(LuaState state, int index)
    {
        var luaType = state.Type(index);
        // An argument left out is told apart from an explicit nil, which would be described as
        // "nil".
        if (luaType == LuaType.None)
        {
            return "no value";
        }

        // The test for DestroyedObject comes first so that the message names the type the object
        // had, not the placeholder's own type.
        return luaType == LuaType.UserData && HandleAt(state, index) is { } held
            ? held is DestroyedObject destroyed ? $"destroyed {destroyed.TypeName}" : ScriptType.Of(held.GetType()).Name
            : state.TypeName(luaType);
    }

    /// <summary>
    /// The last branch takes whatever is left as a Vector3, so callers must pass only the six types
    /// that ReadAs tests for.
    /// </summary>
    private object ReadBoxed(LuaState state, int index, Type type) =>
        type == typeof(bool) ? Read<bool>(state, index)
        : type == typeof(int) ? Read<int>(state, index)
        : type == typeof(float) ? Read<float>(state, index)
        : type == typeof(double) ? Read<double>(state, index)
        : type == typeof(Vector2) ? Read<Vector2>(state, index)
        : Read<Vector3>(state, index);

    private object ReadEnum(LuaState state, int index, Type type)
    {
        // TryParse ignores case and also takes digits in a string. An unknown name falls through
        // to the mismatch at the end.
        if (state.Type(index) == LuaType.String && Enum.TryParse(type, state.ToString(index, false), ignoreCase: true, out var named))
        {
            return named!;
        }

        if (state.Type(index) == LuaType.Number)
        {
            // The number must be whole, but it need not belong to a named member, since
            // Enum.ToObject does not check that.
            return Enum.ToObject(type, CheckLong(state, index));
        }

        throw Mismatch(state, index, $"{type.Name} name");
    }

    private Array ReadSequence(LuaState state, int index, Type elementType)
    {
        // Pushing an element shifts negative indices: -1 would then name the element and no longer
        // the table.
        index = state.AbsIndex(index);
        // The raw length ignores a __len metamethod. In a table with holes Lua may report any
        // border, so elements after a nil can be left out.
        var length = state.RawLen(index);
        var array = Array.CreateInstance(elementType, length);
        for (var i = 0; i < length; i++)
        {
            Reserve(state, 1);
            state.RawGetInteger(index, i + 1);
            try
            {
                // An element that is itself a table is read by recursion when the element type is
                // an array, so int[][] takes a table of tables.
                array.SetValue(ReadAs(state, -1, elementType), i);
            }
            catch (ScriptArgumentException e)
            {
                // The error is raised again under the index of the whole table, because -1 means
                // nothing to the caller. For an int[] read from {1, "x"} the text becomes "element
                // 2: number expected, got string".
                throw new ScriptArgumentException(index, $"element {i + 1}: {e.Problem}");
            }
            finally
            {
                // Runs on success and on failure alike, so the stack height is the same before and
                // after each element.
                state.Pop(1);
            }
        }

        return array;
    }

    private float VectorPart(LuaState state, int index, string part)
    {
        // Any table with numeric fields will do; the metatable is not examined, so a script may
        // pass a plain {x = 1, y = 2}.
        if (state.Type(index) != LuaType.Table)
        {
            throw Mismatch(state, index, "vector");
        }

        index = state.AbsIndex(index);
        Reserve(state, 1);
        state.PushString(part);
        // The raw lookup runs no __index metamethod, so a component must be stored in the table
        // itself.
        state.RawGet(index);
        // The number is copied out before the pop, so the stack is already balanced if the next
        // line throws.
        var value = state.ToNumberX(-1);
        state.Pop(1);
        return value is { } number ? (float)number : throw new ScriptArgumentException(index, $"vector without a number '{part}'");
    }

    private void PushVector(LuaState state, Vector2 value)
    {
        Reserve(state, 2);
        state.CreateTable(0, 2);
        state.PushNumber(value.X);
        state.SetField(-2, "x");
        state.PushNumber(value.Y);
        state.SetField(-2, "y");
        // Exactly one value, a metatable or nil, is pushed here, and SetMetaTable then pops it.
        // Attaching it after the fields are set keeps its metamethods out of the assignments
        // above.
        PushVectorMetatable(state, _vector2);
        state.SetMetaTable(-2);
    }

    private void PushVector(LuaState state, Vector3 value)
    {
        Reserve(state, 2);
        state.CreateTable(0, 3);
        state.PushNumber(value.X);
        state.SetField(-2, "x");
        state.PushNumber(value.Y);
        state.SetField(-2, "y");
        state.PushNumber(value.Z);
        state.SetField(-2, "z");
        PushVectorMetatable(state, _vector3);
        state.SetMetaTable(-2);
    }

    /// <remarks>A replaced one (developer mode) leaves vectors plain tables rather than corrupting memory.</remarks>
    private static void PushVectorMetatable(LuaState state, int reference)
    {
        // The entry must be checked because lua_setmetatable takes only a table or nil. The nil
        // pushed in its place keeps the stack at the height callers count on.
        if (state.RawGetInteger(LuaRegistry.Index, reference) != LuaType.Table)
        {
            state.Pop(1);
            state.PushNil();
        }
    }

    private void PushTouch(LuaState state, Touch touch)
    {
        Reserve(state, 3);
        state.CreateTable(0, 5);
        state.PushInteger(touch.FingerId);
        state.SetField(-2, "fingerId");
        // The vector lands on top of the touch table, so -2 in the next call still names the touch
        // table.
        PushVector(state, touch.Position);
        state.SetField(-2, "position");
        PushVector(state, touch.DeltaPosition);
        state.SetField(-2, "deltaPosition");
        state.PushString(touch.Phase.ToString());
        state.SetField(-2, "phase");
        state.PushInteger(touch.TapCount);
        state.SetField(-2, "tapCount");
    }

    private static void PushRecord(LuaState state, params (string Key, float Value)[] fields)
    {
        Reserve(state, 2);
        // No metatable is attached, so the result is a detached copy: changes a script makes to it
        // do not reach the host value.
        state.CreateTable(0, fields.Length);
        foreach (var (key, value) in fields)
        {
            state.PushNumber(value);
            state.SetField(-2, key);
        }
    }

    private void PushSequence(LuaState state, IList items)
    {
        Reserve(state, 2);
        state.CreateTable(items.Count, 0);
        for (var i = 0; i < items.Count; i++)
        {
            // Each element is pushed by its runtime type, so nested arrays become nested tables. A
            // null becomes nil and leaves a hole, which makes the length a script reads
            // unreliable.
            PushObject(state, items[i]);
            // Host index 0 goes to Lua index 1, and the call pops the element so that the table is
            // on top again.
            state.RawSetInteger(-2, i + 1);
        }
    }

    /// <summary>Makes a registry reference to the value at an index (the stack is unchanged).</summary>
    internal static int Reference(LuaState state, int index)
    {
        Reserve(state, 1);
        // Ref pops the value it stores, hence the copy. Each call makes a new registry entry, even
        // for the same value, and that entry keeps the value alive until it is released.
        state.PushCopy(index);
        return state.Ref(LuaRegistry.Index);
    }
}
