using Orvel.Client.Context;
using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;

namespace RemoteCtrl;

/// <summary>What scripts reach of the console: <c>RemoteCtrl.Instance</c>, the player's switch <c>RemoteCtrl.enabled</c>, its log id and switches, sending, debug
/// modules, the report uploads and the touch queries.</summary>
internal static class RemoteCtrlBindings
{
    /// <summary>The global name scripts use.</summary>
    public const string GLOBAL_NAME = "RemoteCtrl";

    public static readonly ScriptType RemoteCtrlType = new ScriptTypeBuilder<RemoteCtrl>(GLOBAL_NAME, SceneBindings.ComponentBase)
        .StaticProperty("Instance", static () => RemoteCtrl.Instance)
        .StaticProperty("enabled", static () => RemoteCtrl.IsOn, static on => RemoteCtrl.SwitchTo(ClientContext.Current.Engine, on))
        .Property("Logid", static c => c.Logid)
        .Property("engineLogSwitch", static c => c.engineLogSwitch, static (c, v) => c.engineLogSwitch = v)
        .Property("luaLogSwitch", static c => c.luaLogSwitch, static (c, v) => c.luaLogSwitch = v)
        .Property("stackSwitch", static c => c.stackSwitch, static (c, v) => c.stackSwitch = v)
        .Property("battleLogSwitch", static c => c.battleLogSwitch, static (c, v) => c.battleLogSwitch = v)
        .Method("NetSend", 3, static call => call.Self<RemoteCtrl>().NetSend(call.Int(2), call.String(3)))
        .Method("LoadFromDebug", 2, HostResults.One, static call => call.Push(call.Self<RemoteCtrl>().LoadFromDebug(call.String(2))))
        .Method("UploadBattleRecord", 3, static call => call.Self<RemoteCtrl>().UploadBattleRecord(call.String(2), call.Bool(3)))
        .Method("UploadProfile", 2, static call => call.Self<RemoteCtrl>().UploadProfile(call.String(2)))
        .Method("UploadUabTrack", 1, static call => call.Self<RemoteCtrl>().UploadUabTrack())
        .Method("IsTouchBegan", 1, HostResults.One, static call => call.Push(call.Self<RemoteCtrl>().IsTouchBegan()))
        .Method("IsTouchOver", 1, HostResults.One, static call => call.Push(call.Self<RemoteCtrl>().IsTouchOver()))
        .Method("GetTouchPosX", 1, HostResults.One, static call => call.Push(call.Self<RemoteCtrl>().GetTouchPosX()))
        .Method("GetTouchPosY", 1, HostResults.One, static call => call.Push(call.Self<RemoteCtrl>().GetTouchPosY()))
        .Build();
}
