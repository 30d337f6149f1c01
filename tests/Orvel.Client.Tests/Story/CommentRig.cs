using Orvel.Client.Tests.Lua;
using Orvel.Engine.Novel.Comment;
using Orvel.Engine.Novel.Message;
using Orvel.Tests.Shared;

namespace Orvel.Client.Tests.Story;

/// <summary>
/// A story run with a comment table (5 Castle with a picture, 7 Letter, 9 Well,
/// 11 Ghost whose picture the content lacks, and an entry without an ID), a
/// message window and a comment screen, both in their own layouts, below the story engine.
/// </summary>
internal sealed class CommentRig : IDisposable
{
    public const string TABLE = """
        {"list": [
          {"ID": 5, "Word": "Castle", "Text": "Old walls on the hill.", "ImagePath": "castle.png", "Since": 1204},
          {"ID": 7, "Word": "Letter", "Text": "Sealed with the old crest."},
          {"ID": 9, "Word": "Well", "Text": "Deeper than anyone has looked.", "ImagePath": ""},
          {"ID": 11, "Word": "Ghost", "Text": "Its picture is lost.", "ImagePath": "gone.png"},
          {"Word": "Nameless", "Text": "Its ID was left out."}
        ]}
        """;

    private CommentRig(StoryRig story, Func<StoryRig, AdvCommentListView>? screen = null)
    {
        Story = story;
        Window = Host.Engine.CreateObject("Messages", story.Engine.Node).AddComponent<AdvMessageWindow>();
        View = screen?.Invoke(story) ?? Host.Engine.CreateObject("Comments", story.Engine.Node).AddComponent<AdvCommentListView>();
        Host.Frames();
    }

    public StoryRig Story { get; }

    public TestHost Host => Story.Host;

    public AdvCommentManager Comments => Story.Engine.CommentManager;

    public AdvMessageWindow Window { get; }

    public AdvCommentListView View { get; }

    /// <summary>A run whose comment table is <paramref name="table"/>, playing the scenario rows given.</summary>
    public static CommentRig With(string table, params string[] rows) => new(Prepared(StoryRig.WithoutLua(), table).With(rows));

    /// <summary>The same with the comment screen that <paramref name="screen"/> makes below the story engine.</summary>
    public static CommentRig WithScreen(Func<StoryRig, AdvCommentListView> screen, string table, params string[] rows) =>
        new(Prepared(StoryRig.WithoutLua(), table).With(rows), screen);

    /// <summary>The same with a Lua environment that runs <paramref name="script"/> in util/defs.</summary>
    public static CommentRig WithLua(string script, string table, params string[] rows) => new(Prepared(StoryRig.WithLua(script), table).With(rows));

    /// <summary>A text row on a page of its own (or, with "Br", going on to the next line), pointing to a comment.</summary>
    public static string Text(string text, string commentId = "", string pageCtrl = "") =>
        StoryRig.Row("", "", "", "", "", "", "", text, "", pageCtrl, "", "", "", commentId);

    /// <summary>Starts a label and runs until its first page is up.</summary>
    public void Play(string label)
    {
        Story.Engine.JumpScenario(label);
        Host.FramesUntil(() => Window.IsWaitingInput, "the first page");
    }

    /// <summary>Lets the story go on from the page that is up, as two taps do, and runs until the next page is up (or the end).</summary>
    public void GoOn()
    {
        var page = Window.Current;
        for (var i = 0; i < 3 && Window.IsWaitingInput; i++)
        {
            Window.Advance();
        }

        Host.FramesUntil(() => (Window.IsWaitingInput && Window.Current != page) || Story.Engine.IsEndOrPauseScenario, "the next page");
    }

    /// <summary>Collects one page per comment id, as if the story had shown them.</summary>
    public void Collect(params int[] ids)
    {
        foreach (var id in ids)
        {
            var item = new AdvCommentItem();
            item.Add(Comments.FindData(id));
            Comments.AddItemData(item);
        }
    }

    public void Dispose() => Story.Dispose();

    private static StoryRig Prepared(StoryRig story, string table)
    {
        story.Host.Write(AdvCommentManager.TABLE_PATH, table);
        story.Host.Write(AdvCommentManager.IMAGE_FOLDER + "castle.png", "");
        File.WriteAllBytes(Path.Combine(story.Host.ContentRoot, AdvCommentManager.IMAGE_FOLDER + "castle.png"), TestPng.Solid(24, 12, 200, 180, 90));
        return story;
    }
}
