/*
 * Gives scripts logging and stored preferences through two types that have static members only,
 * hence the `object` type argument. `PrintFunction` is the id of a host function, registered once
 * when the class initialises and installed into each environment by `ScriptApi.Register`. Log
 * calls go to `ClientContext.CurrentLog`, and preference calls to the current engine's
 * `Preferences`.
 */
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Lua.Api;

/// <summary>The log and player preferences as scripts see them (<c>Engine.Debug</c>, <c>Engine.PlayerPrefs</c>).</summary>
internal static class ServiceBindings
{
    /// <summary>What <c>print</c> hands its line to.</summary>
    public static readonly int PrintFunction = HostFunctions.Register("print", 1, HostResults.None, static call =>
    {
        // The argument is read directly as a string, without the `Text` conversion the `Debug`
        // functions use. Returning 0 matches `HostResults.None`.
        ClientContext.CurrentLog.Info(call.String(1));
        return 0;
    });

    /// <summary>
    /// Each function logs one value, taken from position 1; `Text` describes tables, booleans and
    /// nil, so logging them does not depend on a string conversion.
    /// </summary>
    public static readonly ScriptType DebugType = new ScriptTypeBuilder<object>("Debug")
        .Static("Log", 1, static call => ClientContext.CurrentLog.Info(Text(call)))
        .Static("LogWarning", 1, static call => ClientContext.CurrentLog.Warning(Text(call)))
        .Static("LogError", 1, static call => ClientContext.CurrentLog.Error(Text(call)))
        .Build();

    /// <summary>
    /// The getters' second argument is an optional fallback: `GetInt("k")` passes 0 and
    /// `GetInt("k", 5)` passes 5. Setters and deletions do not call `Save` themselves; it is a
    /// separate function for the script to call.
    /// </summary>
    public static readonly ScriptType PlayerPrefsType = new ScriptTypeBuilder<object>("PlayerPrefs")
        .Static("GetInt", 2, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Preferences.GetInt(call.String(1), call.IsMissing(2) ? 0 : call.Int(2))))
        .Static("SetInt", 2, static call => ClientContext.Current.Engine.Preferences.SetInt(call.String(1), call.Int(2)))
        .Static("GetString", 2, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Preferences.GetString(call.String(1), call.OptionalString(2) ?? "")))
        .Static("SetString", 2, static call => ClientContext.Current.Engine.Preferences.SetString(call.String(1), call.String(2)))
        .Static("HasKey", 1, HostResults.One, static call => call.Push(ClientContext.Current.Engine.Preferences.HasKey(call.String(1))))
        .Static("DeleteKey", 1, static call => ClientContext.Current.Engine.Preferences.DeleteKey(call.String(1)))
        .Static("DeleteAll", 0, static _ => ClientContext.Current.Engine.Preferences.DeleteAll())
        .Static("Save", 0, static _ => ClientContext.Current.Engine.Preferences.Save())
        .Build();

    /// <summary>A log argument as text: strings and numbers as they are, other values by their description.</summary>
    private static string Text(ScriptCall call) =>
        call.State.Type(1) is KeraLua.LuaType.String or KeraLua.LuaType.Number
            ? call.String(1)
            : call.Env.DescribeValue(call.State, 1);
}
