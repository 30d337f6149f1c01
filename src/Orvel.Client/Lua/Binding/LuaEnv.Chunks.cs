using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Orvel.Client.Lua.Binding;

public sealed partial class LuaEnv
{
    /// <summary>Runs a chunk of source text and returns its results as host values.</summary>
    /// <exception cref="LuaException">The chunk does not compile or raises an error.</exception>
    public object?[] DoString(string source, string chunkName) => DoBuffer(Encoding.UTF8.GetBytes(source), chunkName);

    /// <inheritdoc cref="DoString"/>
    public object?[] DoBuffer(byte[] source, string chunkName)
    {
        ThrowIfClosed();
        Reserve(State, 2);
        var top = State.GetTop();
        LoadChunk(State, source, chunkName);
        return CallForResults(State, top + 1, 0);
    }

    /// <summary>Compiles source text (never precompiled bytecode) and pushes the chunk.</summary>
    internal LuaStatus TryLoad(LuaState state, byte[] source, string chunkName) => state.LoadBuffer(source, chunkName, "t");

    internal void LoadChunk(LuaState state, byte[] source, string chunkName)
    {
        var top = state.GetTop();
        if (TryLoad(state, source, chunkName) != LuaStatus.OK)
        {
            throw ErrorFrom(state, top);
        }
    }

    /// <summary>
    /// Calls the function at <paramref name="function"/> with the <paramref name="args"/> values above it under the
    /// error handler, and leaves <paramref name="results"/> results in its place.
    /// </summary>
    /// <exception cref="LuaException">The call raised an error; the stack is back below the function.</exception>
    internal void CallAt(LuaState state, int function, int args, int results)
    {
        Reserve(state, 1);
        PushErrorHandler(state);
        state.Insert(function);
        if (state.PCall(args, results, function) != LuaStatus.OK)
        {
            throw ErrorFrom(state, function - 1);
        }

        state.Remove(function);
    }

    /// <summary>Calls the function at <paramref name="function"/> keeping all its results, returned as host values.</summary>
    internal object?[] CallForResults(LuaState state, int function, int args)
    {
        CallAt(state, function, args, -1);
        var count = state.GetTop() - function + 1;
        var results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = ToObject(state, function + i);
        }

        state.SetTop(function - 1);
        return results;
    }

    /// <summary>Takes the error value on top of the stack and restores the stack to <paramref name="top"/>.</summary>
    internal static LuaException ErrorFrom(LuaState state, int top)
    {
        var message = state.Type(-1) is LuaType.String or LuaType.Number
            ? state.ToString(-1, false)
            : $"(an error object of type {state.TypeName(state.Type(-1))})";
        state.SetTop(top);
        return new LuaException(message);
    }
}
