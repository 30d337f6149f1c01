/*
 * Plays scenarios whose text rows carry comment ids and checks which pages the comment manager
 * keeps. CommentRig writes the table, starts the story and turns the pages with Play and GoOn. The
 * tests compare two lists: CommentDataList, which also holds the current page while it has no
 * comment, and CommentViewDataList, which shows just the pages that have one. Broken tables and
 * broken ids are covered too.
 */
using Orvel.Engine.Core;
using Orvel.Engine.Novel.Comment;

namespace Orvel.Client.Tests.Story;

/// <summary>The story engine's comment log collecting, page by page, the comments its text rows point to.</summary>
public sealed class CommentLogTests
{
    /// <summary>
    /// Reduces each page to the ID of its first known comment, or null for a page without one, so a
    /// whole list can be compared at once.
    /// </summary>
    private static int?[] Ids(IEnumerable<AdvCommentItem> items) => [.. items.Select(i => i.FirstCommentData?.ID)];

    [Fact]
    public void Pages_keep_their_comments_and_a_page_without_one_is_dropped_at_its_end()
    {
        using var rig = CommentRig.With(
            CommentRig.TABLE,
            "*Start",
            CommentRig.Text("The castle.", "5"),
            CommentRig.Text("Nothing to note."),
            CommentRig.Text("A letter.", "7"),
            "End");
        rig.Play("Start");
        Assert.Equal([5], Ids(rig.Comments.CommentViewDataList));

        // The current page is collected but not listed while it is empty (the table's entry without an ID, read as 0,
        // is not what a row without a CommentId points to).
        rig.GoOn();
        Assert.Equal([5, null], Ids(rig.Comments.CommentDataList));
        Assert.Equal([5], Ids(rig.Comments.CommentViewDataList));

        // Turning the page drops the empty entry, so the list reads 5, 7 and not 5, null, 7.
        rig.GoOn();
        Assert.Equal([5, 7], Ids(rig.Comments.CommentDataList));
        Assert.Equal([5, 7], Ids(rig.Comments.CommentViewDataList));
        Assert.Same(rig.Comments.CommentDataList[^1], rig.Comments.LastComment);

        rig.Story.Engine.Clear();
        Assert.Empty(rig.Comments.CommentDataList);
        Assert.Null(rig.Comments.LastComment);
    }

    /// <summary>
    /// Both rows share one page because the first ends with "Br". The table has no ID 12, so that
    /// row adds a null, and the page is listed by the next comment that is known, 9.
    /// </summary>
    [Fact]
    public void A_page_is_listed_with_its_first_known_comment()
    {
        using var rig = CommentRig.With(
            CommentRig.TABLE,
            "*Start",
            CommentRig.Text("Something odd,", "12", "Br"),
            CommentRig.Text("then the well.", "9"),
            "End");
        rig.Play("Start");
        rig.GoOn();

        var page = Assert.Single(rig.Comments.CommentViewDataList);
        Assert.Equal([null, 9], page.CommentDataList.Select(c => c?.ID));
        Assert.Equal("Well", page.FirstCommentData!.Word);
    }

    [Fact]
    public void A_page_left_by_a_jump_does_not_stay_as_an_empty_entry()
    {
        using var rig = CommentRig.With(
            CommentRig.TABLE,
            "*Start",
            CommentRig.Text("Waiting here."),
            "*Other",
            CommentRig.Text("A letter.", "7"),
            CommentRig.Text("The castle.", "5"),
            "End");
        rig.Play("Start");
        rig.Story.Engine.JumpScenario("Other");
        // Waits for the text itself, since the window may still be waiting for input on the page
        // that was left.
        rig.Host.FramesUntil(() => rig.Window.Current?.Text == "A letter.", "the other page");
        rig.GoOn();

        // The page left by the jump had no comment; had it stayed, a null would stand before the
        // 7.
        Assert.Equal([7, 5], Ids(rig.Comments.CommentDataList));
    }

    /// <summary>
    /// The first table breaks off in the middle, the second is valid JSON with a word where the
    /// ID's number belongs. Either way the whole table is given up with a single error that names
    /// its path.
    /// </summary>
    [Theory]
    [InlineData("{\"list\": [")]
    [InlineData("{\"list\": [{\"ID\": \"five\", \"Word\": \"Castle\"}]}")]
    public void A_bad_comment_table_is_reported_and_the_story_plays_without_comments(string table)
    {
        using var rig = CommentRig.With(table, "*Start", CommentRig.Text("The castle.", "5"), "End");

        var error = Assert.Single(rig.Host.Lines(LogLevel.Error), l => l.Contains(AdvCommentManager.TABLE_PATH, StringComparison.Ordinal));
        Assert.Contains("cannot be read", error, StringComparison.Ordinal);
        Assert.Empty(rig.Comments.DataList);

        // The row still points to ID 5, which now finds nothing. The story must run to its end
        // regardless and leave no page in the log.
        rig.Play("Start");
        Assert.Equal("The castle.", rig.Window.Current!.Text);
        rig.GoOn();
        Assert.True(rig.Story.Engine.IsEndOrPauseScenario);
        Assert.Empty(rig.Comments.CommentDataList);
    }

    [Fact]
    public void A_comment_id_that_is_not_a_number_is_a_sheet_error()
    {
        using var rig = CommentRig.With(CommentRig.TABLE, "*Start", CommentRig.Text("The castle.", "castle"), "End");

        // The wrong id is reported when the sheet is read, before any label is played.
        var error = Assert.Single(rig.Story.SheetErrors);
        Assert.Contains("CommentId", error, StringComparison.Ordinal);
    }
}
