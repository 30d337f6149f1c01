using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Novel.Message;

namespace Orvel.Client.Story;

/// <summary>
/// The story message window as scripts see it: its UI status, whether it waits for the reader, the auto and skip
/// modes and the message speed of its configuration, and the backlog. Backlog pages count from 1, as Lua does.
/// </summary>
internal static class MessageWindowBindings
{
    public static readonly ScriptType MessageWindowType = new ScriptTypeBuilder<AdvMessageWindow>("AdvMessageWindow", SceneBindings.ComponentBase)
        .Property("UiStatus", static w => w.Status)
        .Property("LastStatus", static w => w.LastStatus)
        .Property("IsWaitingInput", static w => w.IsWaitingInput)
        .Property("IsPageShown", static w => w.IsPageShown)
        .Property("IsAutoMode", static w => w.Config.IsAutoMode, static (w, v) => w.Config.IsAutoMode = v)
        .Property("IsSkipMode", static w => w.Config.IsSkipMode, static (w, v) => w.Config.IsSkipMode = v)
        .Property("MessageSpeed", static w => w.Config.MessageSpeed, static (w, v) => w.Config.MessageSpeed = v)
        .Property("BacklogCount", static w => w.Backlog.Count)
        .Method("GetBacklogSpeaker", 2, HostResults.One, static call => call.Push(Page(call)?.Speaker))
        .Method("GetBacklogText", 2, HostResults.One, static call => call.Push(Page(call)?.Text))
        .Method("SetUiStatus", 2, static call => call.Self<AdvMessageWindow>().SetStatus(call.Read<AdvUiStatus>(2)))
        .Method("OpenBacklog", 1, static call => call.Self<AdvMessageWindow>().OpenBacklog())
        .Method("CloseBacklog", 1, static call => call.Self<AdvMessageWindow>().CloseBacklog())
        .Method("Advance", 1, static call => call.Self<AdvMessageWindow>().Advance())
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        _ = MessageWindowType;
        ScriptEnums.SetNames<AdvUiStatus>(env, "AdvUiStatus");
    }

    /// <summary>The backlog page the call's second argument numbers from 1; nil outside the backlog.</summary>
    private static AdvBacklogPage? Page(ScriptCall call)
    {
        var pages = call.Self<AdvMessageWindow>().Backlog.Pages;
        var index = call.Int(2) - 1;
        return index >= 0 && index < pages.Count ? pages[index] : null;
    }
}
