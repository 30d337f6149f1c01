using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;
using Orvel.Client.Plumbing;

namespace Orvel.Client.Lua;

/// <summary>
/// The one Lua environment of the client: creating it with the host's module loader and script API, running the
/// entry modules, calls into the entry table and ad-hoc scripts.
/// </summary>
/// <remarks>Main thread only. Every member is callable from scripts as well.</remarks>
public static class Lua
{
    /// <summary>Where module assets live; a module name maps to this folder plus the name with '.' as '/'.</summary>
    public const string MODULE_ROOT = "Assets/Dev/Lua/";

    public const string CHUNK_NAME = "chunk";

    private static readonly List<LuaEnv> Retired = [];
    private static LuaEnv? _env;

    /// <summary>The table "util/cs_entry" returned, target of <see cref="Call"/>; null when it returned something else.</summary>
    internal static LuaTable? lt_entry { get; private set; }

    public static bool IsInitialized => _env is not null;

    /// <summary>
    /// Developer mode: content read straight from a folder (<c>--content</c>), or the remote console running with its
    /// debug switch on. A new environment then gets the whole <c>debug</c> library, and the watchdog stops a callback
    /// that runs too long instead of only warning.
    /// </summary>
    public static bool DeveloperMode =>
        (ClientRuntime.HasEngine && ClientRuntime.Engine.Launch.ContentFolder is not null)
        || global::RemoteCtrl.RemoteCtrl.Instance is { IsRunning: true, DEBUG_SWITCH: true };

    /// <summary>How long one call into Lua may run before the watchdog steps in (5 seconds unless set).</summary>
    public static TimeSpan WatchdogLimit
    {
        get => Watchdog.Limit;
        set => Watchdog.Limit = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "the watchdog needs a time above zero");
    }

    /// <summary>Environments not closed yet: the current one and forgotten ones something still runs in or refers to.</summary>
    internal static int OpenEnvironmentCount => Retired.Count + (_env is null ? 0 : 1);

    /// <summary>The current environment, or null.</summary>
    public static LuaEnv? GetLuaEnv() => _env;

    /// <summary>
    /// Creates a new environment and makes it current (a previous one is not closed: whatever still holds
    /// references into it keeps working), then runs "util/defs" and takes the entry table from "util/cs_entry".
    /// </summary>
    /// <exception cref="LuaException">A script raised an error; the new environment stays current and the entry table keeps its previous value.</exception>
    public static void Initialize()
    {
        Retire();
        CloseUnused();
        var env = new LuaEnv(DeveloperMode);
        _env = env;
        LuaExt.AddModuleSearcher(env);
        env.SetGlobal("_SDK_ENABLED_", true);
        env.SetGlobal("_MOBILE_PLATFORM_", true);
        env.SetGlobal("_GUIDE_ENABLED_", true);
        LuaExt.ReplaceFileGlobals(env);
        ScriptApi.Register(env);
        env.DoString("require 'util/defs'", CHUNK_NAME);
        var entry = RequireLua("util/cs_entry");
        lt_entry?.Dispose();
        lt_entry = entry as LuaTable;
        if (lt_entry is null)
        {
            Release(entry);
        }

        // The old entry table was the last thing many forgotten environments were held by.
        CloseUnused();
    }

    /// <summary>Forgets the environment without closing it; the entry table stays until the next <see cref="Initialize"/>.</summary>
    /// <remarks>A forgotten environment is closed by a later <see cref="Initialize"/> or <see cref="GC"/> once the host holds no reference into it.</remarks>
    public static void Terminate() => Retire();

    /// <summary>Requires a module and returns its first result (null when there is none).</summary>
    /// <remarks>The name is passed to <c>require</c> as a value, never spliced into source text.</remarks>
    public static object? RequireLua(string pathname)
    {
        var env = Current();
        using var require = env.GetGlobal("require") as LuaFunction ?? throw new LuaException("the global 'require' is not a function");
        var results = require.Call(pathname);
        for (var i = 1; i < results.Length; i++)
        {
            Release(results[i]);
        }

        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>Runs a module's chunk afresh (not through <c>require</c>, no caching); null when the module does not exist.</summary>
    public static object?[]? DoLua(string module)
    {
        var env = Current();
        var name = module;
        return loader(ref name) is { } bytes ? env.DoBuffer(bytes, name) : null;
    }

    public static LuaTable NewTable() => Current().NewTable();

    /// <summary>Calls a function of the entry table, without a self argument, and discards its results.</summary>
    /// <exception cref="InvalidOperationException">There is no entry table, or it has no function of that name.</exception>
    /// <remarks>The call itself allocates nothing on the host (the arguments are the caller's).</remarks>
    public static void Call(string method, params object?[] args)
    {
        var entry = lt_entry ?? throw new InvalidOperationException($"Lua.Call('{method}'): there is no entry table");
        if (!entry.TryCall(method, args))
        {
            throw new InvalidOperationException($"Lua.Call('{method}'): the entry table has no function '{method}'");
        }
    }

    /// <summary>
    /// The maintenance step: releases references the host dropped and destroyed objects scripts still hold, and
    /// closes forgotten environments that nothing runs in or refers to any more.
    /// </summary>
    public static void GC()
    {
        _env?.Collect();
        CloseUnused();
    }

    /// <summary>Runs a chunk of source text; errors are logged, never raised.</summary>
    public static void RunScript(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            return;
        }

        var log = ClientRuntime.Log;
        log.Info("-------------- cmd run script start -----------------");
        try
        {
            foreach (var result in Current().DoString(content, CHUNK_NAME))
            {
                Release(result);
            }

            log.Info("-------------- cmd run script over-----------------");
        }
        catch (Exception e)
        {
            log.Error("runscript error: " + e.Message);
        }
    }

    /// <summary>Data tables are not loaded through this call: always null.</summary>
    public static LuaTable? LoadDT(string module) => null;

    /// <summary>
    /// The module loader <c>require</c> consults: the name is trimmed and '.' becomes '/' (written back, so it names
    /// the chunk), then the asset <see cref="MODULE_ROOT"/> + name is read. Null when the asset manager does not know it.
    /// </summary>
    public static byte[]? loader(ref string filePathname)
    {
        filePathname = filePathname.Trim().Replace('.', '/');
        return LuaExt.ReadModule(filePathname);
    }

    private static void Retire()
    {
        if (_env is not null)
        {
            Retired.Add(_env);
            _env = null;
        }
    }

    /// <summary>
    /// Closes forgotten environments nothing on the host side refers to any more (the entry table counts). Only
    /// from outside Lua: a script that started a new environment may still be running in the one it forgot.
    /// </summary>
    private static void CloseUnused()
    {
        if (HostFunctions.Depth > 0)
        {
            return;
        }

        for (var i = Retired.Count - 1; i >= 0; i--)
        {
            var env = Retired[i];
            env.Collect();
            if (env.HostReferenceCount == 0)
            {
                env.Dispose();
                Retired.RemoveAt(i);
            }
        }
    }

    private static LuaEnv Current() => _env ?? throw new InvalidOperationException("there is no Lua environment: Lua.Initialize has not run");

    private static void Release(object? value) => (value as LuaRef)?.Dispose();
}
