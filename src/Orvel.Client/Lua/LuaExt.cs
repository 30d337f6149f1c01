using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Lua.Binding;
using LuaState = KeraLua.Lua;
using LuaStatus = KeraLua.LuaStatus;

namespace Orvel.Client.Lua;

/// <summary>
/// The module side of the environment: reading module assets, the searcher <c>require</c> consults, and the
/// replaced globals <c>loadfile</c> and <c>dofile</c>, which take module names instead of file paths.
/// </summary>
public static class LuaExt
{
    /// <summary><see cref="LoadFile"/>'s status for a module the asset manager does not know.</summary>
    public const int LOAD_MISSING = 5;

    private static readonly int Searcher = HostFunctions.Register("module searcher", 1, HostResults.Many, SearchModule);
    private static readonly int LoadFileGlobal = HostFunctions.Register("loadfile", 1, HostResults.One, LoadFileCall);
    private static readonly int DoFileGlobal = HostFunctions.Register("dofile", -1, HostResults.Many, DoFileCall);

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The bytes of a module named as <c>loadfile</c> and <c>dofile</c> take it: a trailing ".lua" goes first, then
    /// the name is trimmed and '.' becomes '/'. Null when the module does not exist.
    /// </summary>
    public static byte[]? LoadBytes(string fname) => ReadModule(ModuleName(fname));

    /// <summary>Loads a module without running it: status 0 with the chunk pushed, <see cref="LOAD_MISSING"/>, or Lua's load status with the message pushed.</summary>
    public static int LoadFile(LuaEnv env, LuaState state, string fname)
    {
        var bytes = LoadBytes(fname);
        return bytes is null ? LOAD_MISSING : (int)env.TryLoad(state, bytes, fname);
    }

    /// <summary>Puts the host's searcher second in <c>package.searchers</c>, after the preloaded modules.</summary>
    internal static void AddModuleSearcher(LuaEnv env)
    {
        using var insert = (LuaFunction)env.DoString("return function(searcher) table.insert(package.searchers, 2, searcher) end", "=loader")[0]!;
        using var searcher = env.HostFunction(Searcher);
        insert.Invoke(searcher);
    }

    /// <summary>Sets <c>loadfile</c> and <c>dofile</c> in the global table (raw).</summary>
    internal static void ReplaceFileGlobals(LuaEnv env)
    {
        using var loadFile = env.HostFunction(LoadFileGlobal);
        using var doFile = env.HostFunction(DoFileGlobal);
        env.SetGlobal("loadfile", loadFile);
        env.SetGlobal("dofile", doFile);
    }

    internal static string ModuleName(string fname)
    {
        if (fname.EndsWith(".lua", StringComparison.Ordinal))
        {
            fname = fname[..^4];
        }

        return fname.Trim().Replace('.', '/');
    }

    /// <summary>The bytes of the module asset for a converted name, without a UTF-8 byte order mark.</summary>
    internal static byte[]? ReadModule(string name)
    {
        var bytes = ClientContext.Current.Engine.Assets.LoadBytes(Lua.MODULE_ROOT + name);
        return bytes is not null && bytes.AsSpan().StartsWith(Utf8Bom) ? bytes[Utf8Bom.Length..] : bytes;
    }

    /// <remarks>Returns the loaded chunk and its name, or a line for <c>require</c>'s not-found message.</remarks>
    private static int SearchModule(ScriptCall call)
    {
        var name = call.String(1);
        var bytes = Lua.loader(ref name);
        if (bytes is null)
        {
            return call.Push($"no asset '{Lua.MODULE_ROOT}{name}'");
        }

        var top = call.State.GetTop();
        if (call.Env.TryLoad(call.State, bytes, name) != LuaStatus.OK)
        {
            var problem = call.Env.ErrorFrom(call.State, top).Message;
            throw new LuaException($"error loading module '{name}' from asset '{Lua.MODULE_ROOT}{name}':\n\t{problem}");
        }

        call.State.PushString(name);
        return 2;
    }

    private static int LoadFileCall(ScriptCall call)
    {
        var name = call.String(1);
        var top = call.State.GetTop();
        var status = LoadFile(call.Env, call.State, name);
        if (status == LOAD_MISSING)
        {
            throw new LuaException($"cannot load '{name}': there is no module asset '{Lua.MODULE_ROOT}{ModuleName(name)}'");
        }

        if (status != (int)LuaStatus.OK)
        {
            throw call.Env.ErrorFrom(call.State, top);
        }

        return 1;
    }

    /// <remarks>Runs the module with its name as the only argument and returns all its results; a missing module gives none.</remarks>
    private static int DoFileCall(ScriptCall call)
    {
        var name = call.String(1);
        var bytes = LoadBytes(name);
        if (bytes is null)
        {
            return 0;
        }

        var state = call.State;
        LuaEnv.Reserve(state, 3);
        var top = state.GetTop();
        call.Env.PushErrorHandler(state);
        if (call.Env.TryLoad(state, bytes, name) != LuaStatus.OK)
        {
            throw call.Env.ErrorFrom(state, top);
        }

        state.PushString(name);
        if (call.Env.ProtectedCall(state, 1, -1, top + 1) != LuaStatus.OK)
        {
            throw call.Env.ErrorFrom(state, top);
        }

        state.Remove(top + 1);
        return state.GetTop() - top;
    }
}
