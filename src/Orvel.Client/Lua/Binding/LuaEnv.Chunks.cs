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
        return CallForResults(State, top + 1, 0, chunkName);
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
    /// <param name="callback">What the watchdog names when this call, made from outside Lua, runs too long.</param>
    /// <exception cref="LuaException">The call raised an error; the stack is back below the function.</exception>
    internal void CallAt(LuaState state, int function, int args, int results, object? callback = null)
    {
        Reserve(state, 1);
        PushErrorHandler(state);
        state.Insert(function);
        if (ProtectedCall(state, args, results, function, callback) != LuaStatus.OK)
        {
            throw ErrorFrom(state, function - 1);
        }

        state.Remove(function);
    }

    /// <summary>Calls the function at <paramref name="function"/> keeping all its results, returned as host values.</summary>
    internal object?[] CallForResults(LuaState state, int function, int args, object? callback = null)
    {
        CallAt(state, function, args, -1, callback);
        var count = state.GetTop() - function + 1;
        var results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = ToObject(state, function + i);
        }

        state.SetTop(function - 1);
        return results;
    }

    /// <summary>
    /// Takes the error value on top of the stack and restores the stack to <paramref name="top"/>. A string is the
    /// message; any other value travels with the exception, so it reaches a script's <c>pcall</c> as it was thrown.
    /// </summary>
    internal LuaException ErrorFrom(LuaState state, int top)
    {
        LuaException error;
        if (state.Type(-1) is LuaType.String or LuaType.Number)
        {
            error = new LuaException(state.ToString(-1, false));
        }
        else
        {
            var text = TakeErrorText(state) ?? $"error object ({state.TypeName(state.Type(-1))})";
            error = new LuaException(text) { Value = ToObject(state, -1), CarriesValue = true };
        }

        state.SetTop(top);
        return error;
    }

    /// <summary>The log text the error handler made for the error value on top of the stack, if it made one.</summary>
    private string? TakeErrorText(LuaState state)
    {
        Reserve(state, 3);
        var top = state.GetTop();
        string? text = null;
        if (state.RawGetInteger(LuaRegistry.Index, _errors) == LuaType.Table)
        {
            state.RawGetInteger(top + 1, 1);
            if (state.RawEqual(top, top + 2) && state.RawGetInteger(top + 1, 2) == LuaType.String)
            {
                text = state.ToString(-1, false);
            }

            state.PushNil();
            state.RawSetInteger(top + 1, 1);
            state.PushNil();
            state.RawSetInteger(top + 1, 2);
        }

        state.SetTop(top);
        return text;
    }
}
