/*
 * Plays two story pages with taps, then drives the comment log and the comment screen from a
 * single Lua script. The script prints what it sees, and those lines are compared in order, so
 * each step builds on the state the step before left behind. The window's name text is read last,
 * from C#, to show that the script's choice reached the display.
 */
using Orvel.Client.Tests.Lua;

namespace Orvel.Client.Tests.Story;

/// <summary>Scripts reading the comment log, adding a page of their own and driving the comment screen.</summary>
public sealed class CommentScriptTests
{
    [Fact]
    public void Scripts_reach_the_comment_log_and_the_comment_screen()
    {
        using var rig = CommentRig.WithLua(
            "",
            CommentRig.TABLE,
            "*Start",
            CommentRig.Text("The castle.", "5"),
            CommentRig.Text("A letter.", "7"),
            "End");
        rig.Play("Start");
        rig.GoOn();

        TestHost.Run("""
            local story = Engine.SceneObject.Find('Story'):GetComponent('AdvEngineController')
            local comments = story.AdvEngine.CommentManager
            local listed = comments.CommentViewDataList
            print(#comments.DataList, #listed, listed[1].FirstCommentData.Word, comments.LastComment.FirstCommentData.ID)

            local item = AdvCommentItem.New()
            item:Add(nil)
            item:Add(comments:FindData(9))
            comments:AddItemData(item)
            print(item.Count, item.CommentDataList[1], item.CommentDataList[2].Word, item.IsEmpty, comments:FindData(42))

            local view = Engine.SceneObject.Find('Comments'):GetComponent('AdvCommentListView')
            view:Open()
            print(view.IsOpen, view.Count, view.Chooseindex)
            view:SetIndex(5)
            print(view.Chooseindex)
            view.Chooseindex = 1
            print(view.Chooseindex)
            view:Back()
            print(view.IsOpen)
            """);

        // Lua lists start at 1, but Chooseindex starts at 0. The added item makes three entries,
        // so the view opens on 2, the out-of-range 5 lands on 0, and 1 picks the second entry,
        // Letter. Lines starting with a bracket are filtered out.
        Assert.Equal(
            ["5\t2\tCastle\t7", "2\tnil\tWell\tfalse\tnil", "true\t3\t2", "0", "1", "false"],
            rig.Host.Printed.Where(l => !l.StartsWith('[')));
        Assert.Equal("Letter", rig.View.NameText!.Text);
    }
}
