using Orvel.Client.Context;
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

    /// <summary>The outcome the scripts reported last in this run; never reset by the host.</summary>
    public static bool logined
    {
        get => RunState.Logined;
        set => RunState.Logined = value;
    }

    public static void Init()
    {
    }

    /// <summary>Calls <c>sdkSystem:doLogin</c> with a callback that stores its flag in <see cref="logined"/>.</summary>
    /// <exception cref="LuaException">There is no <c>sdkSystem</c> table or it has no function doLogin.</exception>
    public static void Login()
    {
        // After a restart the old environment may linger until nothing holds it, but its table is not the game's
        // any more: the current environment's table takes its place.
        var state = RunState;
        if (state.Sdk is null || state.Sdk is LuaSDK sdk && !sdk.BelongsTo(LuaRuntime.GetLuaEnv()))
        {
            state.Sdk = Find();
        }

        state.Sdk.doLogin(success => state.Logined = success);
    }

    private static LuaSDK Find()
    {
        var env = LuaRuntime.GetLuaEnv() ?? throw new LuaException("no Lua environment to find sdkSystem in");
        return env.GetGlobal(GLOBAL_NAME) is LuaTable table ? new LuaSDK(table) : throw new LuaException("no table sdkSystem");
    }

    private static State RunState => ClientContext.Current.State<State>();

    /// <summary>The run's table and outcome.</summary>
    private sealed class State
    {
        public ILuaSDK? Sdk;
        public bool Logined;
    }
}
