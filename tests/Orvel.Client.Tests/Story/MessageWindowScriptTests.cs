/*
 * Checks what Lua scripts can read and change on the message window. The first test finds a lone
 * window by name, and the second gets it from the story controller. Each compares the values the
 * script returns with the window's state in C#.
 */
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Novel;
using Orvel.Engine.Novel.Message;

namespace Orvel.Client.Tests.Story;

public sealed class MessageWindowScriptTests
{
    [Fact]
    public void Scripts_follow_the_window_switch_its_modes_and_read_its_backlog()
    {
        using var host = TestHost.WithLua();
        var window = host.Engine.CreateObject("Messages").AddComponent<AdvMessageWindow>();
        // A frame passes before the first text, so the window has started up by the time it is
        // used.
        host.Frames();
        window.ShowText(new AdvMessageText("Mira", "mira", "Hello.", "Hello.", true, AdvPageCtrl.PageBreak, null, MessageWindowRig.Row));

        var seen = TestHost.Run("""
            local w = Engine.SceneObject.Find('Messages'):GetComponent('AdvMessageWindow')
            local before = tostring(w.IsWaitingInput) .. ' ' .. w.UiStatus
            w.IsAutoMode = true
            w.MessageSpeed = 45
            w:OpenBacklog()
            return before, w.UiStatus, w.LastStatus, w.BacklogCount, w:GetBacklogSpeaker(1), w:GetBacklogText(1), w:GetBacklogText(2)
            """);

        // Statuses reach Lua as their names and the count comes back as a long. Backlog pages
        // count from 1, so page 2 of a one-page backlog gives null.
        Assert.Equal(["true Default", "Backlog", "Default", 1L, "Mira", "Hello.", null], seen);
        Assert.True(window.Config.IsAutoMode);
        Assert.Equal(45, window.Config.MessageSpeed);

        TestHost.Run("Engine.SceneObject.Find('Messages'):GetComponent('AdvMessageWindow'):SetUiStatus(AdvUiStatus.Comment)");
        // LastStatus holds only the status just left: Default after the first change, Backlog
        // after this one.
        Assert.Equal((AdvUiStatus.Comment, AdvUiStatus.Backlog), (window.Status, window.LastStatus));
    }

    [Fact]
    public void Scripts_reach_the_window_through_the_story_controller()
    {
        using var rig = StoryRig.WithLua("storySystem = { onStartStory = function(self) end, onStopStory = function(self, skip) end }").With("*Start", StoryRig.Row("", "", "", "", "", "", "", "Hello.", "Aya", ""), "End");
        // The window is created under the engine's node, and the script then reaches it through
        // the controller's MessageWindow.
        var window = rig.Host.Engine.CreateObject("Messages", rig.Engine.Node).AddComponent<AdvMessageWindow>();
        rig.Host.Frames();
        rig.Controller.JumpScenario("*Start");
        rig.Host.Frames();

        var seen = TestHost.Run("""
            local w = Engine.SceneObject.Find('Story'):GetComponent('AdvEngineController').MessageWindow
            return w.IsWaitingInput, w:GetBacklogSpeaker(1)
            """);
        Assert.Equal([true, "Aya"], seen);
        Assert.True(window.IsWaitingInput);
    }
}
