using Orvel.Client.Context;
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Startup;

/// <summary>A script table seen as <see cref="ILuaSDK"/>: each call calls the table's function as a method (the table first).</summary>
internal sealed class LuaSDK(LuaTable table) : ILuaSDK
{
    // One host function for every login: scripts may hold on to it and call it later, so it reaches the run's latest
    // callback.
    private static readonly int CompletedFunction = HostFunctions.Register("onLoginComplated", 1, HostResults.None, static call =>
    {
        ClientContext.Current.State<Latest>().Callback?.Invoke(call.Bool(1));
        return 0;
    });

    /// <summary>True while the table's environment is open and is the given one.</summary>
    public bool BelongsTo(LuaEnv? env) => !table.Env.IsClosed && table.Env == env;

    public void doLogin(Action<bool> onLoginComplated)
    {
        LuaFunction? function;
        try
        {
            function = table.Get<LuaFunction>("doLogin");
        }
        catch (InvalidCastException)
        {
            function = null;
        }

        if (function is null)
        {
            throw new LuaException("no such function doLogin");
        }

        ClientContext.Current.State<Latest>().Callback = onLoginComplated;
        using (function)
        using (var callback = table.Env.HostFunction(CompletedFunction))
        {
            function.Invoke(table, callback);
        }
    }

    /// <summary>The run's latest login callback.</summary>
    private sealed class Latest
    {
        public Action<bool>? Callback;
    }
}
