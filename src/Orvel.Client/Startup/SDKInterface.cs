using Orvel.Client.Lua.Binding;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Startup;

/// <summary>The host's side of the platform login, which the scripts' <c>sdkSystem</c> table drives.</summary>
/// <remarks>
/// The table is taken from the Lua global the first time it is needed and kept while its environment lives; after
/// the Lua game restarts, the new environment's table is taken.
/// </remarks>
public static class SDKInterface
{
    public const string GLOBAL_NAME = "sdkSystem";

    private static ILuaSDK? _luaSDK;

    /// <summary>The outcome the scripts reported last; never reset by the host.</summary>
    public static bool logined;

    public static void Init()
    {
    }

    /// <summary>Calls <c>sdkSystem:doLogin</c> with a callback that stores its flag in <see cref="logined"/>.</summary>
    /// <exception cref="LuaException">There is no <c>sdkSystem</c> table or it has no function doLogin.</exception>
    public static void Login()
    {
        // After a restart the old environment may linger until nothing holds it, but its table is not the game's
        // any more: the current environment's table takes its place.
        if (_luaSDK is null || _luaSDK is LuaSDK sdk && !sdk.BelongsTo(LuaRuntime.GetLuaEnv()))
        {
            _luaSDK = Find();
        }

        _luaSDK.doLogin(static success => logined = success);
    }

    /// <summary>Forgets the table and the outcome (tests start each process-wide run afresh).</summary>
    internal static void Reset()
    {
        _luaSDK = null;
        logined = false;
    }

    private static LuaSDK Find()
    {
        var env = LuaRuntime.GetLuaEnv() ?? throw new LuaException("no Lua environment to find sdkSystem in");
        return env.GetGlobal(GLOBAL_NAME) is LuaTable table ? new LuaSDK(table) : throw new LuaException("no table sdkSystem");
    }
}
