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
        var state = Env.State;
        var reference = Reference;
        if (HostFunctions.Depth == 0)
        {
            // The hot path (driver and component callbacks from the engine): two native calls, as a raw pcall.
            state.RawGetInteger(LuaRegistry.Index, reference);
            if (Env.ProtectedCall(state, 0, 0, LuaEnv.HANDLER_SLOT, this) != LuaStatus.OK)
            {
                throw Env.ErrorFrom(state, state.GetTop() - 1);
            }

            return;
        }

        Begin(out var top, out var handler);
        Finish(state, ref top, handler, 0, 0);
    }

    public void Invoke<T1>(T1 arg1)
    {
        var state = Begin(out var top, out var handler);
        try
        {
            Env.Push(state, arg1);
        }
        catch
        {
            Abandon(state, top);
            throw;
        }

        Finish(state, ref top, handler, 1, 0);
    }

    public void Invoke<T1, T2>(T1 arg1, T2 arg2)
    {
        var state = Begin(out var top, out var handler);
        try
        {
            Env.Push(state, arg1);
            Env.Push(state, arg2);
        }
        catch
        {
            Abandon(state, top);
            throw;
        }

        Finish(state, ref top, handler, 2, 0);
    }

    public void Invoke<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        var state = Begin(out var top, out var handler);
        try
        {
            Env.Push(state, arg1);
            Env.Push(state, arg2);
            Env.Push(state, arg3);
        }
        catch
        {
            Abandon(state, top);
            throw;
        }

        Finish(state, ref top, handler, 3, 0);
    }

    public void Invoke<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        var state = Begin(out var top, out var handler);
        try
        {
            Env.Push(state, arg1);
            Env.Push(state, arg2);
            Env.Push(state, arg3);
            Env.Push(state, arg4);
        }
        catch
        {
            Abandon(state, top);
            throw;
        }

        Finish(state, ref top, handler, 4, 0);
    }

    public void Invoke<T1, T2, T3, T4, T5>(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5)
    {
        var state = Begin(out var top, out var handler);
        try
        {
            Env.Push(state, arg1);
            Env.Push(state, arg2);
            Env.Push(state, arg3);
            Env.Push(state, arg4);
            Env.Push(state, arg5);
        }
        catch
        {
            Abandon(state, top);
            throw;
        }

        Finish(state, ref top, handler, 5, 0);
    }

    /// <summary>Calls with 0 arguments and converts the first result (nil gives the default value).</summary>
    public TResult Evaluate<TResult>()
    {
        var state = Begin(out var top, out var handler);
        Finish(state, ref top, handler, 0, 1);
        return TakeResult<TResult>(state, top);
    }

    /// <summary>Calls with 1 argument and converts the first result (nil gives the default value).</summary>
    public TResult Evaluate<T1, TResult>(T1 arg1)
    {
        var state = Begin(out var top, out var handler);
        try
        {
            Env.Push(state, arg1);
        }
        catch
        {
            Abandon(state, top);
            throw;
        }

        Finish(state, ref top, handler, 1, 1);
        return TakeResult<TResult>(state, top);
    }

    /// <summary>Calls with 2 arguments and converts the first result (nil gives the default value).</summary>
    public TResult Evaluate<T1, T2, TResult>(T1 arg1, T2 arg2)
    {
        var state = Begin(out var top, out var handler);
        try
        {
            Env.Push(state, arg1);
            Env.Push(state, arg2);
        }
        catch
        {
            Abandon(state, top);
            throw;
        }

        Finish(state, ref top, handler, 2, 1);
        return TakeResult<TResult>(state, top);
    }

    /// <summary>Calls with 3 arguments and converts the first result (nil gives the default value).</summary>
    public TResult Evaluate<T1, T2, T3, TResult>(T1 arg1, T2 arg2, T3 arg3)
    {
        var state = Begin(out var top, out var handler);
        try
        {
            Env.Push(state, arg1);
            Env.Push(state, arg2);
            Env.Push(state, arg3);
        }
        catch
        {
            Abandon(state, top);
            throw;
        }

        Finish(state, ref top, handler, 3, 1);
        return TakeResult<TResult>(state, top);
    }

    /// <summary>Calls with any host values and returns every result as a host value.</summary>
    public object?[] Call(params object?[] args)
    {
        var state = Env.State;
        var reference = Reference;
        LuaEnv.Reserve(state, 1);
        var top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, reference);
        Env.PushArguments(state, args, top);

        return Env.CallForResults(state, top + 1, args.Length, this);
    }

    /// <summary>The member name it was read under, if any: what the watchdog and error logs call it.</summary>
    internal string? Name { get; set; }

    public override string ToString() => "function";

    /// <summary>Where the function is defined, as the watchdog names an unnamed callback.</summary>
    internal string Describe(LuaState state)
    {
        LuaEnv.Reserve(state, 1);
        if (state.RawGetInteger(LuaRegistry.Index, Reference) != LuaType.Function)
        {
            state.Pop(1);
            return "(a script function)";
        }

        var debug = default(LuaDebug);
        state.GetInfo(">S", ref debug);
        return $"(the function defined at {debug.ShortSource}:{debug.LineDefined})";
    }

    /// <summary>
    /// Pushes the function. From outside Lua the main thread's error handler already sits in its slot; inside a
    /// host function called from Lua the handler is pushed first. <paramref name="top"/> is where the stack goes
    /// back to; <paramref name="handler"/> is the handler's index.
    /// </summary>
    private LuaState Begin(out int top, out int handler)
    {
        var state = Env.State;
        var reference = Reference;
        if (HostFunctions.Depth == 0)
        {
            top = -1;
            handler = LuaEnv.HANDLER_SLOT;
        }
        else
        {
            LuaEnv.Reserve(state, 2);
            top = state.GetTop();
            handler = top + 1;
            Env.PushErrorHandler(state);
        }

        state.RawGetInteger(LuaRegistry.Index, reference);
        return state;
    }

    /// <summary>Calls with the arguments pushed; on success the stack holds <paramref name="results"/> results above <paramref name="top"/>.</summary>
    private void Finish(LuaState state, ref int top, int handler, int args, int results)
    {
        var status = Env.ProtectedCall(state, args, results, handler, this);
        if (top < 0 && (status != LuaStatus.OK || results > 0))
        {
            // Outside Lua nothing else sits above the call: below the error or the results is where it began.
            top = state.GetTop() - (status == LuaStatus.OK ? results : 1);
        }

        if (status != LuaStatus.OK)
        {
            throw Env.ErrorFrom(state, top);
        }

        if (results == 0 && handler != LuaEnv.HANDLER_SLOT)
        {
            state.SetTop(top);
        }
    }

    /// <summary>Drops what <see cref="Begin"/> and the arguments pushed, when pushing an argument failed.</summary>
    private static void Abandon(LuaState state, int top) => state.SetTop(top < 0 ? LuaEnv.HANDLER_SLOT : top);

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
