using Orvel.Client.Context;
using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Lua;

/// <summary>
/// The Lua environments of one client run: creating the current one with the host's module loader and script API,
/// running the entry modules, calls into the entry table and ad-hoc scripts, and closing forgotten ones once
/// nothing refers to them. <see cref="Lua"/> is its face for scripts and callers.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class LuaEnvironments : IDisposable
{
    private readonly List<LuaEnv> _retired = [];
    private readonly ClientContext _context;
    private LuaEnv? _env;

    internal LuaEnvironments(ClientContext context)
    {
        _context = context;
        Watchdog = new Watchdog(context.Log);
    }

    /// <summary>Times every call into Lua of this run's environments.</summary>
    internal Watchdog Watchdog { get; }

    /// <summary>The table "util/cs_entry" returned, target of <see cref="Call"/>; null when it returned something else.</summary>
    internal LuaTable? lt_entry { get; private set; }

    public bool IsInitialized => _env is not null;

    /// <summary>
    /// Developer mode: content read straight from a folder (<c>--content</c>), or the remote console running with its
    /// debug switch on. A new environment then gets the whole <c>debug</c> library, and the watchdog stops a callback
    /// that runs too long instead of only warning.
    /// </summary>
    public bool DeveloperMode =>
        _context.Engine.Launch.ContentFolder is not null
        || _context.RemoteConsole is { IsRunning: true, DEBUG_SWITCH: true };

    /// <summary>How long one call into Lua may run before the watchdog steps in (5 seconds unless set).</summary>
    public TimeSpan WatchdogLimit
    {
        get => Watchdog.Limit;
        set => Watchdog.Limit = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "the watchdog needs a time above zero");
    }

    /// <summary>Environments not closed yet: the current one and forgotten ones something still runs in or refers to.</summary>
    internal int OpenEnvironmentCount => _retired.Count + (_env is null ? 0 : 1);

    /// <summary>The current environment, or null.</summary>
    public LuaEnv? GetLuaEnv() => _env;

    /// <summary>
    /// Creates a new environment and makes it current (a previous one is not closed: whatever still holds
    /// references into it keeps working), then runs "util/defs" and takes the entry table from "util/cs_entry".
    /// </summary>
    /// <exception cref="LuaException">A script raised an error; the new environment stays current and the entry table keeps its previous value.</exception>
    public void Initialize()
    {
        Retire();
        CloseUnused();
        var env = new LuaEnv(DeveloperMode, Watchdog);
        _env = env;
        LuaExt.AddModuleSearcher(env);
        env.SetGlobal("_SDK_ENABLED_", true);
        env.SetGlobal("_MOBILE_PLATFORM_", true);
        env.SetGlobal("_GUIDE_ENABLED_", true);
        LuaExt.ReplaceFileGlobals(env);
        ScriptApi.Register(env);
        env.DoString("require 'util/defs'", Lua.CHUNK_NAME);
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
    public void Terminate() => Retire();

    /// <summary>Requires a module and returns its first result (null when there is none).</summary>
    /// <remarks>The name is passed to <c>require</c> as a value, never spliced into source text.</remarks>
    public object? RequireLua(string pathname)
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
    public object?[]? DoLua(string module)
    {
        var env = Current();
        var name = module;
        return Lua.loader(ref name) is { } bytes ? env.DoBuffer(bytes, name) : null;
    }

    public LuaTable NewTable() => Current().NewTable();

    /// <summary>Calls a function of the entry table, without a self argument, and discards its results.</summary>
    /// <exception cref="InvalidOperationException">There is no entry table, or it has no function of that name.</exception>
    /// <remarks>The call itself allocates nothing on the host (the arguments are the caller's).</remarks>
    public void Call(string method, params object?[] args)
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
    public void GC()
    {
        _env?.Collect();
        CloseUnused();
    }

    /// <summary>Runs a chunk of source text; errors are logged, never raised.</summary>
    public void RunScript(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            return;
        }

        var log = _context.Log;
        log.Info("-------------- cmd run script start -----------------");
        try
        {
            foreach (var result in Current().DoString(content, Lua.CHUNK_NAME))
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

    /// <summary>Closes every environment of the run, the current one and the forgotten ones, and stops the watchdog.</summary>
    /// <remarks>The end of the run: nothing may call into them any more.</remarks>
    public void Dispose()
    {
        lt_entry?.Dispose();
        lt_entry = null;
        Retire();
        foreach (var env in _retired)
        {
            env.Dispose();
        }

        _retired.Clear();
        Watchdog.Dispose();
    }

    private void Retire()
    {
        if (_env is not null)
        {
            _retired.Add(_env);
            _env = null;
        }
    }

    /// <summary>
    /// Closes forgotten environments nothing on the host side refers to any more (the entry table counts). Only
    /// from outside Lua: a script that started a new environment may still be running in the one it forgot.
    /// </summary>
    private void CloseUnused()
    {
        if (HostFunctions.Depth > 0)
        {
            return;
        }

        for (var i = _retired.Count - 1; i >= 0; i--)
        {
            var env = _retired[i];
            env.Collect();
            if (env.HostReferenceCount == 0)
            {
                env.Dispose();
                _retired.RemoveAt(i);
            }
        }
    }

    private LuaEnv Current() => _env ?? throw new InvalidOperationException("there is no Lua environment: Lua.Initialize has not run");

    private static void Release(object? value) => (value as LuaRef)?.Dispose();
}
