using KeraLua;
using LuaState = KeraLua.Lua;

namespace Orvel.Client.Lua.Binding;

/// <summary>
/// A Lua function held by the host. Calls run under the error handler; a Lua error comes back as a
/// <see cref="LuaException"/> carrying the Lua message and its traceback.
/// </summary>
/// <remarks>
/// The typed overloads push their arguments without boxing, so calls with numbers, booleans, vectors, tables or
/// no arguments allocate nothing. Script callbacks convert to delegates bound to these overloads.
/// </remarks>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    public void Invoke()
    {
        var state = Begin(out var top);
        Finish(state, top, 0, 0);
    }

    public void Invoke<T1>(T1 arg1)
    {
        var state = Begin(out var top);
        Env.Push(state, arg1);
        Finish(state, top, 1, 0);
    }

    public void Invoke<T1, T2>(T1 arg1, T2 arg2)
    {
        var state = Begin(out var top);
        Env.Push(state, arg1);
        Env.Push(state, arg2);
        Finish(state, top, 2, 0);
    }

    public void Invoke<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        var state = Begin(out var top);
        Env.Push(state, arg1);
        Env.Push(state, arg2);
        Env.Push(state, arg3);
        Finish(state, top, 3, 0);
    }

    public void Invoke<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        var state = Begin(out var top);
        Env.Push(state, arg1);
        Env.Push(state, arg2);
        Env.Push(state, arg3);
        Env.Push(state, arg4);
        Finish(state, top, 4, 0);
    }

    public void Invoke<T1, T2, T3, T4, T5>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5)
    {
        var state = Begin(out var top);
        Env.Push(state, arg1);
        Env.Push(state, arg2);
        Env.Push(state, arg3);
        Env.Push(state, arg4);
        Env.Push(state, arg5);
        Finish(state, top, 5, 0);
    }

    /// <summary>Calls with 0 arguments and converts the first result (nil gives the default value).</summary>
    public TResult Evaluate<TResult>()
    {
        var state = Begin(out var top);
        Finish(state, top, 0, 1);
        return TakeResult<TResult>(state, top);
    }

    /// <summary>Calls with 1 argument and converts the first result (nil gives the default value).</summary>
    public TResult Evaluate<T1, TResult>(T1 arg1)
    {
        var state = Begin(out var top);
        Env.Push(state, arg1);
        Finish(state, top, 1, 1);
        return TakeResult<TResult>(state, top);
    }

    /// <summary>Calls with 2 arguments and converts the first result (nil gives the default value).</summary>
    public TResult Evaluate<T1, T2, TResult>(T1 arg1, T2 arg2)
    {
        var state = Begin(out var top);
        Env.Push(state, arg1);
        Env.Push(state, arg2);
        Finish(state, top, 2, 1);
        return TakeResult<TResult>(state, top);
    }

    /// <summary>Calls with 3 arguments and converts the first result (nil gives the default value).</summary>
    public TResult Evaluate<T1, T2, T3, TResult>(T1 arg1, T2 arg2, T3 arg3)
    {
        var state = Begin(out var top);
        Env.Push(state, arg1);
        Env.Push(state, arg2);
        Env.Push(state, arg3);
        Finish(state, top, 3, 1);
        return TakeResult<TResult>(state, top);
    }

    /// <summary>Calls with any host values and returns every result as a host value.</summary>
    public object?[] Call(params object?[] args)
    {
        var state = Begin(out var top);
        foreach (var arg in args)
        {
            Env.PushObject(state, arg);
        }

        state.Remove(top + 1);
        return Env.CallForResults(state, top + 1, args.Length);
    }

    public override string ToString() => "function";

    private LuaState Begin(out int top)
    {
        var state = Env.State;
        var reference = Reference;
        LuaEnv.Reserve(state, 2);
        top = state.GetTop();
        Env.PushErrorHandler(state);
        state.RawGetInteger(LuaRegistry.Index, reference);
        return state;
    }

    private static void Finish(LuaState state, int top, int args, int results)
    {
        if (state.PCall(args, results, top + 1) != LuaStatus.OK)
        {
            throw LuaEnv.ErrorFrom(state, top);
        }

        if (results == 0)
        {
            state.SetTop(top);
        }
    }

    private TResult TakeResult<TResult>(LuaState state, int top)
    {
        try
        {
            return state.Type(-1) == LuaType.Nil ? default! : Env.Read<TResult>(state, -1);
        }
        catch (ScriptArgumentException e)
        {
            throw new InvalidCastException($"a Lua callback returned a value that is not {typeof(TResult).Name}: {e.Problem}", e);
        }
        finally
        {
            state.SetTop(top);
        }
    }
}
