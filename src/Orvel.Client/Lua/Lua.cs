using Orvel.Client.Context;
using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Lua;

/// <summary>
/// The client's Lua environment as scripts and callers name it: each member works on the live run's
/// <see cref="LuaEnvironments"/> (see <see cref="ClientContext"/>).
/// </summary>
/// <remarks>Main thread only. Every member is callable from scripts as well.</remarks>
public static class Lua
{
    /// <summary>Where module assets live; a module name maps to this folder plus the name with '.' as '/'.</summary>
    public const string MODULE_ROOT = "Assets/Dev/Lua/";

    public const string CHUNK_NAME = "chunk";

    /// <summary>The table "util/cs_entry" returned, target of <see cref="Call"/>; null when it returned something else.</summary>
    internal static LuaTable? lt_entry => Run.lt_entry;

    public static bool IsInitialized => Run.IsInitialized;

    /// <inheritdoc cref="LuaEnvironments.DeveloperMode"/>
    public static bool DeveloperMode => Run.DeveloperMode;

    /// <inheritdoc cref="LuaEnvironments.WatchdogLimit"/>
    public static TimeSpan WatchdogLimit
    {
        get => Run.WatchdogLimit;
        set => Run.WatchdogLimit = value;
    }

    /// <inheritdoc cref="LuaEnvironments.OpenEnvironmentCount"/>
    internal static int OpenEnvironmentCount => Run.OpenEnvironmentCount;

    /// <summary>The current environment, or null.</summary>
    public static LuaEnv? GetLuaEnv() => Run.GetLuaEnv();

    /// <inheritdoc cref="LuaEnvironments.Initialize"/>
    public static void Initialize() => Run.Initialize();

    /// <inheritdoc cref="LuaEnvironments.Terminate"/>
    public static void Terminate() => Run.Terminate();

    /// <inheritdoc cref="LuaEnvironments.RequireLua"/>
    public static object? RequireLua(string pathname) => Run.RequireLua(pathname);

    /// <inheritdoc cref="LuaEnvironments.DoLua"/>
    public static object?[]? DoLua(string module) => Run.DoLua(module);

    public static LuaTable NewTable() => Run.NewTable();

    /// <inheritdoc cref="LuaEnvironments.Call"/>
    public static void Call(string method, params object?[] args) => Run.Call(method, args);

    /// <inheritdoc cref="LuaEnvironments.GC"/>
    public static void GC() => Run.GC();

    /// <inheritdoc cref="LuaEnvironments.RunScript"/>
    public static void RunScript(string? content) => Run.RunScript(content);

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

    private static LuaEnvironments Run => ClientContext.Current.Lua;
}
