using System.Numerics;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Orvel.Client.Lua.Binding;

/// <summary>One call of a host function from a script: its arguments (from 1) and where its results go.</summary>
internal readonly struct ScriptCall
{
    internal ScriptCall(LuaEnv env, LuaState state)
    {
        Env = env;
        State = state;
    }

    public LuaEnv Env { get; }

    /// <summary>The calling thread's state (a coroutine's own when one calls).</summary>
    public LuaState State { get; }

    public int Count => State.GetTop();

    public bool IsMissing(int position) => State.Type(position) is LuaType.None or LuaType.Nil;

    public T Self<T>()
        where T : class => Env.CheckObject<T>(State, 1);

    public T Object<T>(int position)
        where T : class => Env.CheckObject<T>(State, position);

    public T? OptionalObject<T>(int position)
        where T : class => IsMissing(position) ? null : Env.CheckObject<T>(State, position);

    public string String(int position) => Env.CheckString(State, position);

    public string? OptionalString(int position) => IsMissing(position) ? null : Env.CheckString(State, position);

    public double Number(int position) => Env.CheckNumber(State, position);

    public float Float(int position) => (float)Env.CheckNumber(State, position);

    public int Int(int position) => Env.CheckInt(State, position);

    /// <summary>Lua truth: nil and false are false, anything else is true.</summary>
    public bool Bool(int position) => State.ToBoolean(position);

    public Vector3 Vector3(int position) => Env.Read<Vector3>(State, position);

    public T Read<T>(int position) => Env.Read<T>(State, position);

    /// <summary>Pushes one result; returns 1 so a function can end with <c>return call.Push(x);</c>.</summary>
    public int Push<T>(T value)
    {
        Env.Push(State, value);
        return 1;
    }

    public int PushNil()
    {
        State.PushNil();
        return 1;
    }
}
