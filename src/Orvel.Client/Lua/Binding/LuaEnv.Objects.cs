using KeraLua;
using LuaState = KeraLua.Lua;

namespace Orvel.Client.Lua.Binding;

public sealed partial class LuaEnv
{
    private static readonly int DescribeFunction = HostFunctions.Register("tostring", 1, HostResults.One, static call =>
        call.Push(call.Env.HandleAt(call.State, 1)?.ToString() ?? "(released)"));

    /// <summary>
    /// Pushes the handle of a host object. An object has one userdata while Lua holds it, so handles compare equal
    /// exactly when they name the same object.
    /// </summary>
    internal void PushHandle(LuaState state, object value)
    {
        Reserve(state, 4);
        var metatable = Metatable(state, ScriptType.Of(value.GetType()));
        PushRegistryTable(state, _handles, "handle table");
        if (Objects.TryGetSlot(value, out var slot))
        {
            if (state.RawGetInteger(-1, slot) == LuaType.UserData)
            {
                state.Remove(-2);
                return;
            }

            // Lua dropped the old userdata but has not finalised it yet: that one keeps its slot until it is.
            state.Pop(1);
        }

        if (state.RawGetInteger(LuaRegistry.Index, metatable) != LuaType.Table)
        {
            state.Pop(2);
            throw new LuaException($"the Lua environment's metatable of {ScriptType.Of(value.GetType()).Name} has been replaced by a script");
        }

        slot = Objects.Add(value);
        ObjectHandles.Write(state.NewUserData(ObjectHandles.SIZE), slot);
        state.Insert(-2);
        state.SetMetaTable(-2);
        state.PushCopy(-1);
        state.RawSetInteger(-3, slot);
        state.Remove(-2);
    }

    /// <summary>True when the binding still holds the handle at an index: Lua is not finalising it.</summary>
    /// <remarks>Lua clears a weak table's entry before it finalises the value, so a held entry means a script called the finaliser itself.</remarks>
    internal bool IsHandleHeld(LuaState state, int index)
    {
        var slot = ObjectHandles.SlotOf(state.ToUserData(index), ObjectHandles.SIZE);
        Reserve(state, 2);
        var top = state.GetTop();
        if (slot < 0 || state.RawGetInteger(LuaRegistry.Index, _handles) != LuaType.Table)
        {
            state.SetTop(top);
            return false;
        }

        state.RawGetInteger(-1, slot);
        var held = state.RawEqual(-1, index);
        state.SetTop(top);
        return held;
    }

    /// <summary>The host object a handle names (a <see cref="DestroyedObject"/> once swept), or null for anything else.</summary>
    /// <remarks>Anything but a full userdata has no block (or, a light userdata, a length of 0), so it names no slot.</remarks>
    internal object? HandleAt(LuaState state, int index)
    {
        var handle = state.Handle;
        var block = LuaNative.lua_touserdata(handle, index);
        return block == IntPtr.Zero ? null : Objects.Get(ObjectHandles.SlotOf(block, (int)LuaNative.lua_rawlen(handle, index)));
    }

    internal T CheckObject<T>(LuaState state, int index)
        where T : class =>
        HandleAt(state, index) is T value ? value : throw ObjectMismatch(state, index, typeof(T));

    internal object CheckObject(LuaState state, int index, Type type) =>
        HandleAt(state, index) is { } value && type.IsInstanceOfType(value) ? value : throw ObjectMismatch(state, index, type);

    /// <summary>Pushes the script-facing table of a type's static members.</summary>
    internal void PushStatics(LuaState state, ScriptType type)
    {
        Reserve(state, 6);
        var top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, _statics);
        state.PushString(type.Name);
        PushMembers(state, type.StaticMethods, wrapped: true);
        PushMembers(state, type.StaticGetters, wrapped: false);
        PushMembers(state, type.StaticSetters, wrapped: false);
        CallAt(state, top + 1, 4, 1);
    }

    /// <summary>The static members of a type as a table the host can place anywhere (a global, a field of another table).</summary>
    internal LuaTable StaticsTable(ScriptType type)
    {
        ThrowIfClosed();
        PushStatics(State, type);
        return new LuaTable(this, State.Ref(LuaRegistry.Index));
    }

    /// <summary>The Vector2 (or Vector3) class table: its <c>New</c> and the metatable vectors from the host share.</summary>
    internal LuaTable VectorClass(bool threeDimensional)
    {
        ThrowIfClosed();
        Reserve(State, 1);
        State.RawGetInteger(LuaRegistry.Index, threeDimensional ? _vector3 : _vector2);
        return new LuaTable(this, State.Ref(LuaRegistry.Index));
    }

    private ScriptArgumentException ObjectMismatch(LuaState state, int index, Type type) =>
        Mismatch(state, index, ScriptType.Of(type) is { ClrType: not null } known ? known.Name : type.Name);

    private int Metatable(LuaState state, ScriptType type)
    {
        if (_metatables.TryGetValue(type, out var reference))
        {
            return reference;
        }

        Reserve(state, 10);
        var top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, _class);
        state.PushString(type.Name);
        PushMembers(state, type.All(static t => t.Methods), wrapped: true);
        PushMembers(state, type.All(static t => t.Getters), wrapped: false);
        PushMembers(state, type.All(static t => t.Setters), wrapped: false);
        HostFunctions.PushCollector(state);
        PushHostFunction(state, DescribeFunction);
        PushRawOrNil(state, type.FindIndexer(write: false));
        PushRawOrNil(state, type.FindIndexer(write: true));
        CallAt(state, top + 1, 8, 1);
        reference = state.Ref(LuaRegistry.Index);
        _metatables[type] = reference;
        state.SetTop(top);
        return reference;
    }

    private static void PushRawOrNil(LuaState state, int id)
    {
        if (id < 0)
        {
            state.PushNil();
        }
        else
        {
            HostFunctions.PushNative(state, id);
        }
    }

    /// <param name="wrapped">As scripts call them (errors raised); otherwise raw, for the metamethods that check the marker themselves.</param>
    private void PushMembers(LuaState state, Dictionary<string, int> members, bool wrapped)
    {
        Reserve(state, 3);
        state.CreateTable(0, members.Count);
        foreach (var (name, id) in members)
        {
            state.PushString(name);
            if (wrapped)
            {
                PushHostFunction(state, id);
            }
            else
            {
                HostFunctions.PushNative(state, id);
            }

            state.RawSet(-3);
        }
    }
}
