/*
 * Checks the comment screen together with the message window that opens and closes it. Pages get
 * into the comment log by playing a story or directly through Collect; opening the screen then
 * builds one row per listed page and selects the newest. Opening and going back run through the
 * window's status, which remembers where the screen was opened from. Selection has to agree in
 * several places (index, toggle, highlight, text colour and description), and AssertSelected
 * checks the part that lies in the rows.
 */
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Novel.Comment;
using Orvel.Engine.Novel.Message;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Story;

/// <summary>The comment screen: opened by the message window's status, listing the collected comments, newest selected.</summary>
public sealed class CommentScreenTests
{
    [Fact]
    public void The_screen_lists_the_pages_comments_newest_selected_and_rows_select_and_describe()
    {
        using var rig = CommentRig.With(
            CommentRig.TABLE,
            "*Start",
            CommentRig.Text("The castle.", "5"),
            CommentRig.Text("Nothing to note."),
            CommentRig.Text("A letter.", "7"),
            "End");
        rig.Play("Start");
        rig.GoOn();
        rig.GoOn();
        var view = rig.View;
        Assert.False(view.ScreenRoot.ActiveSelf);

        // Three pages were shown, but the middle one has no comment, so two rows are expected and
        // the newest has index 1. The message window hides while the screen is open.
        rig.Window.SetStatus(AdvUiStatus.Comment);
        Assert.True(view.IsOpen);
        Assert.True(view.ScreenRoot.ActiveInHierarchy);
        Assert.False(rig.Window.WindowRoot!.ActiveSelf);
        var rows = view.Commentlist;
        Assert.Equal([("5", "Castle"), ("7", "Letter")], rows.Select(r => (r.IdText!.Text, r.WordText!.Text)));
        Assert.Equal(1, view.Chooseindex);
        Assert.Equal(("Letter", "Sealed with the old crest."), (view.NameText!.Text, view.DescriptionText!.Text));
        AssertSelected(rows, 1);

        // A row switched on selects and describes its comment, picture and all.
        rows[0].Toggle!.OnSubmit();
        Assert.Equal(0, view.Chooseindex);
        Assert.Equal("Castle", view.NameText.Text);
        Assert.True(view.DescriptionImageInfo!.ActiveSelf);
        // The castle picture that the rig writes is 24 pixels wide, so the width tells that this
        // very file was loaded.
        Assert.Equal(24, view.DescriptionImage!.Sprite!.Texture.Width);
        AssertSelected(rows, 0);

        // SetIndex takes a comment's ID, whereas Chooseindex is a position in the list: ID 7 is
        // found at position 1.
        view.SetIndex(7);
        Assert.Equal((1, "Letter"), (view.Chooseindex, view.NameText.Text));
        AssertSelected(rows, 1);

        // An id that was not collected selects nothing and changes nothing else.
        view.SetIndex(9);
        Assert.Equal(-1, view.Chooseindex);
        Assert.Equal("Letter", view.NameText.Text);
        AssertSelected(rows, 1);

        // Setting the position directly selects and describes the row as well, even when nothing
        // was selected before.
        view.Chooseindex = 0;
        Assert.Equal("Castle", view.NameText.Text);
        AssertSelected(rows, 0);

        // Reopened, the screen is built again from the pages and selects the newest.
        rig.Window.SetStatus(AdvUiStatus.Default);
        Assert.False(view.ScreenRoot.ActiveSelf);
        Assert.Empty(view.ListView!.Rows);
        rig.Window.SetStatus(AdvUiStatus.Comment);
        Assert.Equal(2, view.ListView.Rows.Count);
        Assert.Equal(1, view.Chooseindex);
    }

    /// <summary>
    /// Comment 9 has an empty picture path and 7 has none, so the area stays hidden. Comment 11
    /// names a picture that the content lacks: the area shows, but without a sprite, and a warning
    /// names the file.
    /// </summary>
    [Theory]
    [InlineData(5, true, true)]
    [InlineData(9, false, false)]
    [InlineData(7, false, false)]
    [InlineData(11, true, false)]
    public void The_picture_area_shows_only_for_a_comment_with_a_picture(int id, bool shown, bool hasSprite)
    {
        using var rig = CommentRig.With(CommentRig.TABLE, "*Start", "End");
        // The id under test is collected last, which makes it the newest and so the one selected
        // on opening. The story itself is not played.
        rig.Collect(5, id);
        rig.View.Open();

        Assert.Equal(shown, rig.View.DescriptionImageInfo!.ActiveSelf);
        Assert.Equal(hasSprite, rig.View.DescriptionImage!.Sprite is not null);
        Assert.Equal(id == 11, rig.Host.Lines(LogLevel.Warning).Any(l => l.Contains("gone.png", StringComparison.Ordinal)));
    }

    [Fact]
    public void Back_returns_to_the_status_the_screen_opened_from()
    {
        using var rig = CommentRig.With(
            CommentRig.TABLE,
            "*Start",
            CommentRig.Text("The castle.", "5"),
            CommentRig.Text("A letter.", "7"),
            CommentRig.Text("Nothing to note."),
            "End");
        rig.Play("Start");
        rig.GoOn();
        rig.GoOn();

        // From the message window: its button opens the screen, the screen's Back button goes back.
        rig.Window.CommentButton!.OnSubmit();
        Assert.Equal(AdvUiStatus.Comment, rig.Window.Status);
        rig.View.BackButton!.OnSubmit();
        Assert.Equal(AdvUiStatus.Default, rig.Window.Status);
        Assert.False(rig.View.IsOpen);
        Assert.True(rig.Window.WindowRoot!.ActiveSelf);

        // From the backlog: a page with comments has a marker that opens the screen at its comment.
        rig.Window.OpenBacklog();
        // Each backlog row has the marker node, and only its active state tells whether the page
        // has a comment. The third page has none.
        var markers = rig.Window.BacklogList!.Rows.Select(r => r.Node.FindChild(AdvMessageWindow.BACKLOG_COMMENT_MARKER)!.Owner).ToList();
        Assert.Equal([true, true, false], markers.Select(m => m.ActiveSelf));
        markers[0].GetComponent<Button>()!.OnSubmit();
        Assert.Equal((AdvUiStatus.Comment, AdvUiStatus.Backlog), (rig.Window.Status, rig.Window.LastStatus));
        // The marker opens its own page's comment at position 0, not the newest at position 1 as a
        // plain opening does.
        Assert.Equal((0, "Castle"), (rig.View.Chooseindex, rig.View.NameText!.Text));
        Assert.False(rig.Window.BacklogRoot!.ActiveSelf);

        // Escape leaves the screen only, not the backlog under it too.
        rig.Host.Frames(1, d => d.PressKey(Key.Escape));
        rig.Host.Frames(1, d => d.ReleaseKey(Key.Escape));
        Assert.Equal(AdvUiStatus.Backlog, rig.Window.Status);
        Assert.True(rig.Window.BacklogRoot.ActiveSelf);
        Assert.False(rig.View.ScreenRoot.ActiveSelf);
        Assert.Empty(rig.View.Commentlist);
    }

    /// <summary>
    /// The window accepts the status even when no screen is there to show it, and logs a warning.
    /// Escape has to work from the window alone here, or the player would be stuck in that status.
    /// </summary>
    [Fact]
    public void A_window_without_a_comment_screen_takes_the_status_and_Escape_leads_back()
    {
        using var rig = new MessageWindowRig();
        rig.Window.ShowText(MessageWindowRig.Page("Hello"));

        rig.Window.SetStatus(AdvUiStatus.Comment);
        Assert.Equal(AdvUiStatus.Comment, rig.Window.Status);
        Assert.Contains(rig.Log.Warnings, w => w.Text.Contains("no comment screen", StringComparison.Ordinal));

        rig.Key(Key.Escape);
        Assert.Equal(AdvUiStatus.Default, rig.Window.Status);
        Assert.True(rig.Window.WindowRoot!.ActiveSelf);
    }

    /// <summary>
    /// Pages are not merged when they carry the same comment, so ID 7 collected 20 times gives 20
    /// rows. The newest is selected at pages - 1: 19 for 20 pages, and -1, meaning no selection,
    /// for an empty list.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(20, true)]
    public void The_list_can_be_dragged_only_once_laid_out_with_its_scroll_bar_showing(int pages, bool scrolls)
    {
        using var rig = CommentRig.With(CommentRig.TABLE, "*Start", "End");
        rig.Collect([.. Enumerable.Repeat(7, pages)]);
        rig.View.Open();
        Assert.Equal(pages - 1, rig.View.Chooseindex);

        // Whether the list overflows is known only after layout, so the check runs as an engine
        // task. The scroll bar and dragging are read once no task is left.
        rig.Host.FramesUntil(() => rig.Host.Engine.Tasks.Count == 0, "the scroll check");
        var area = rig.View.ScrollRect!;
        Assert.Equal(scrolls, area.VerticalScrollbar!.SceneObject.ActiveInHierarchy);
        Assert.Equal(scrolls, area.Enabled);
    }

    /// <summary>
    /// Builds the screen from the JSON example in docs/story.md, so that the documented layout is
    /// known to work. Changing that example can make this test fail.
    /// </summary>
    [Fact]
    public void The_documented_screen_lists_selects_and_goes_back()
    {
        var page = File.ReadAllText(Path.Combine(RepositoryFolder.Root(), "docs", "story.md"));
        // Cuts the page at each opening json fence, drops the text before the first and ends each
        // piece at its closing fence. Single demands exactly one block that mentions
        // AdvCommentListView; a second one would fail the test.
        var block = page.Split("```json")[1..].Select(b => b[..b.IndexOf("```", StringComparison.Ordinal)]).Single(b => b.Contains("AdvCommentListView", StringComparison.Ordinal));
        // The block is wrapped as the value of "root" to form a whole template. The view has to
        // sit on the template's top object, where GetComponent looks for it, and is placed below
        // the story engine like the rig's own screen.
        using var rig = CommentRig.WithScreen(
            story => story.Host.Engine.Instantiate(SceneContent.ReadTemplate(story.Host.Engine, "{ \"root\": " + block + " }", "docs/story.md"), story.Engine.Node).GetComponent<AdvCommentListView>()!,
            CommentRig.TABLE,
            "*Start",
            CommentRig.Text("The castle.", "5"),
            CommentRig.Text("A letter.", "7"),
            "End");
        rig.Play("Start");
        rig.GoOn();
        Assert.False(rig.View.ScreenRoot.ActiveInHierarchy);

        rig.Window.SetStatus(AdvUiStatus.Comment);
        Assert.True(rig.View.ScreenRoot.ActiveInHierarchy);
        Assert.Equal(["5", "7"], rig.View.Commentlist.Select(r => r.IdText!.Text));

        // Shown for the first time, the screen is measured before it scrolls to the newest: a list that fits stays at its top.
        Assert.Equal(0, rig.View.ScrollRect!.Content!.AnchoredPosition.Y);
        Assert.Equal((1, "Letter"), (rig.View.Chooseindex, rig.View.NameText!.Text));
        AssertSelected(rig.View.Commentlist, 1);
        rig.View.Commentlist[0].Toggle!.OnSubmit();
        Assert.Equal("Castle", rig.View.NameText.Text);
        Assert.True(rig.View.DescriptionImageInfo!.ActiveSelf);
        AssertSelected(rig.View.Commentlist, 0);

        rig.View.BackButton!.OnSubmit();
        Assert.Equal(AdvUiStatus.Default, rig.Window.Status);
        Assert.False(rig.View.ScreenRoot.ActiveInHierarchy);
        // A misspelt or missing piece in the example could show up as a logged error even where
        // the steps above pass.
        Assert.Empty(rig.Host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Goes through all rows, not just the selected one, so a row that stays lit after the
    /// selection has moved is caught as well. The colours are taken from the row itself and hold
    /// for any layout.
    /// </summary>
    private static void AssertSelected(IReadOnlyList<AdvCommentRow> rows, int selected)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var on = i == selected;
            Assert.Equal(on, rows[i].Toggle!.IsOn);
            Assert.Equal(on, rows[i].Highlight!.ActiveSelf);
            Assert.Equal(on ? rows[i].HighlightColor : rows[i].NormalColor, rows[i].WordText!.Color);
        }
    }
}
