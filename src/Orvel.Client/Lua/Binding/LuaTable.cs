using KeraLua;

namespace Orvel.Client.Lua.Binding;

/// <summary>A Lua table held by the host. Reads and writes go through the table's metamethods, protected.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>The value under a key converted to <typeparamref name="T"/>; false when the key holds nil.</summary>
    /// <exception cref="InvalidCastException">The value cannot be converted to <typeparamref name="T"/>.</exception>
    public bool TryGet<T>(string key, out T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var state = Env.State;
        LuaEnv.Reserve(state, 3);
        var top = state.GetTop();
        Env.PushTableGet(state);
        state.RawGetInteger(LuaRegistry.Index, Reference);
        state.PushString(key);
        Env.CallAt(state, top + 1, 2, 1, key);
        try
        {
            if (state.Type(-1) == LuaType.Nil)
            {
                value = default!;
                return false;
            }

            value = Env.Read<T>(state, top + 1);
            NameCallback(value, key);
            return true;
        }
        catch (ScriptArgumentException e)
        {
            throw new InvalidCastException($"the member '{key}' cannot be used as {typeof(T).Name}: {e.Problem}", e);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    public T? Get<T>(string key) => TryGet<T>(key, out var value) ? value : default;

    /// <summary>Sets <c>table[key] = value</c> as a script would (metamethods apply).</summary>
    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var state = Env.State;
        LuaEnv.Reserve(state, 3);
        var top = state.GetTop();
        Env.PushTableSet(state);
        state.RawGetInteger(LuaRegistry.Index, Reference);
        state.PushString(key);
        Env.Push(state, value);
        Env.CallAt(state, top + 1, 3, 0);
        state.SetTop(top);
    }

    /// <summary>Sets a key without metamethods.</summary>
    public void RawSet<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var state = Env.State;
        LuaEnv.Reserve(state, 3);
        var top = state.GetTop();
        PushSelf(state);
        state.PushString(key);
        Env.Push(state, value);
        state.RawSet(top + 1);
        state.SetTop(top);
    }

    /// <summary>Sets an array entry (from 1) without metamethods.</summary>
    public void RawSet<T>(long index, T value)
    {
        var state = Env.State;
        LuaEnv.Reserve(state, 3);
        var top = state.GetTop();
        PushSelf(state);
        Env.Push(state, value);
        state.RawSetInteger(top + 1, index);
        state.SetTop(top);
    }

    public void SetMetatable(LuaTable? metatable)
    {
        var state = Env.State;
        LuaEnv.Reserve(state, 3);
        var top = state.GetTop();
        PushSelf(state);
        Env.Push(state, metatable);
        if (state.Type(-1) is not (LuaType.Table or LuaType.Nil))
        {
            state.SetTop(top);
            throw new LuaException("the metatable has been replaced by a script");
        }

        state.SetMetaTable(top + 1);
        state.SetTop(top);
    }

    /// <summary>
    /// Calls the function under a key with host values and discards its results, allocating nothing on the host
    /// for the call itself.
    /// </summary>
    /// <returns>False when the key holds no function.</returns>
    /// <exception cref="LuaException">Reading the key or the call raised an error.</exception>
    internal bool TryCall(string key, object?[] args)
    {
        var state = Env.State;
        LuaEnv.Reserve(state, 3);
        var top = state.GetTop();
        Env.PushTableGet(state);
        state.RawGetInteger(LuaRegistry.Index, Reference);
        Env.PushKey(state, key);
        Env.CallAt(state, top + 1, 2, 1, key);
        if (state.Type(top + 1) != LuaType.Function)
        {
            state.SetTop(top);
            return false;
        }

        Env.PushArguments(state, args, top);

        Env.CallAt(state, top + 1, args.Length, 0, key);
        state.SetTop(top);
        return true;
    }

    public override string ToString() => "table";

    /// <summary>A callback read from a member is named after it, for the watchdog.</summary>
    private static void NameCallback<T>(T value, string key)
    {
        if ((value as LuaFunction ?? (value as Delegate)?.Target as LuaFunction) is { Name: null } function)
        {
            function.Name = key;
        }
    }

    /// <summary>Pushes this table for a raw operation, checked to be one still (see <see cref="LuaEnv.PushRegistryTable"/>).</summary>
    private void PushSelf(KeraLua.Lua state) => LuaEnv.PushRegistryTable(state, Reference, "table held by the host");
}
