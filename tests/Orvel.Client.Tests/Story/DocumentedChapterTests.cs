/*
 * Runs the documentation's own examples through the engine, so a change that breaks them fails
 * here. The first test copies the sample files into a fresh host, adds plain pictures, loads the
 * book and follows one branch per case to the end. The second cuts the story object's JSON out of
 * the page and instantiates it as a template. TappingWindow stands in for the message window and
 * records the texts.
 */
using Orvel.Client.Story;
using Orvel.Client.Tests.Lua;
using Orvel.Engine.Content;
using Orvel.Engine.Novel;
using Orvel.Engine.Scene;
using Orvel.TestSupport;
using Orvel.Tests.Shared;

namespace Orvel.Client.Tests.Story;

/// <summary>
/// The sample book of docs/story.md (docs/examples/story) loads without a single sheet error and plays both of its
/// branches to the end, so the page teaches what the engine does.
/// </summary>
public sealed class DocumentedChapterTests
{
    [Theory]
    [InlineData(0, "Hall", "The hall is cold, but the light is good.")]
    [InlineData(1, "River", "The water drowns out every other sound.")]
    public void The_sample_chapter_loads_cleanly_and_plays_each_branch_to_its_end(int choice, string branch, string branchText)
    {
        using var host = TestHost.WithModules();
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryFolder.Root(), "docs", "examples", "story")))
        {
            host.Write("Assets/Story/Sample/" + Path.GetFileName(file), File.ReadAllText(file));
        }

        // The glossary goes where the engine reads it.
        host.Write("Assets/Settings/AVG/CommentData.json", File.ReadAllText(Path.Combine(RepositoryFolder.Root(), "docs", "examples", "story", "CommentData.json")));

        foreach (var picture in new[] { "village", "hall", "river", "letter", "aya", "aya_smile", "ren" })
        {
            // WriteAllBytes creates no folders, so the host first puts an empty file at the path
            // and the PNG bytes then replace it.
            host.Write($"Assets/Art/Story/Sample/{picture}.png", "");
            File.WriteAllBytes(Path.Combine(host.ContentRoot, $"Assets/Art/Story/Sample/{picture}.png"), TestPng.Solid(32, 64, 90, 90, 120));
        }

        var holder = host.Engine.CreateObject("Story");
        // The object stays inactive until the book path and the window are in place, because
        // activation is what loads the book: the sheet errors are read straight afterwards, with
        // no frame between.
        holder.SetActive(false);
        var engine = holder.AddComponent<AdvEngine>();
        engine.Book = "Assets/Story/Sample/book.json";
        var window = holder.AddComponent<TappingWindow>();
        holder.SetActive(true);
        Assert.Empty(engine.DataManager.Errors.All.Select(e => e.ToString()));

        engine.JumpScenario("Chapter1");
        // Select takes an index into Selections, so the choice must be showing first. 0 picks "To
        // the hall" and 1 "Down to the river", in the order asserted below.
        host.FramesUntil(() => engine.SelectionManager.IsShowing, "the choice");
        Assert.NotNull(engine.GraphicManager.FindObject("Petals"));
        Assert.Equal(["To the hall", "Down to the river"], engine.SelectionManager.Selections.Select(s => s.Text));
        engine.SelectionManager.Select(choice);
        host.FramesUntil(() => engine.IsEndOrPauseScenario, "the end");

        // The log line proves that the chosen branch was entered. The closing text and the two
        // glossary entries are the same for both cases.
        Assert.Contains($"[adv] scenario {branch}", host.Lines(Engine.Core.LogLevel.Info));
        Assert.Contains(branchText, window.Texts);
        Assert.Equal("To be continued.", window.Texts[^1]);
        Assert.Equal(["The evening bell", "The old crest"], engine.CommentManager.CommentViewDataList.Select(c => c.FirstCommentData!.Word));
        Assert.Empty(engine.GraphicManager.CharacterManager.AllObjects());
        Assert.Empty(host.Lines(Engine.Core.LogLevel.Error));
    }

    [Fact]
    public void The_documented_story_object_binds_the_controller_to_its_engine()
    {
        using var host = TestHost.WithModules();
        var page = File.ReadAllText(Path.Combine(RepositoryFolder.Root(), "docs", "story.md"));
        // The piece before the first fence is dropped and each other piece is cut at its closing
        // fence. Single makes the test fail if no block, or more than one, mentions the
        // controller.
        var block = page.Split("```json")[1..].Select(b => b[..b.IndexOf("```", StringComparison.Ordinal)]).Single(b => b.Contains("AdvEngineController", StringComparison.Ordinal));
        // The book path is taken out because this test copies none of the sample files into its
        // host.
        var root = block.Replace("Assets/Story/Sample/book.json", "", StringComparison.Ordinal);
        var template = SceneContent.ReadTemplate(host.Engine, "{ \"root\": " + root + " }", "docs/story.md");

        var story = host.Engine.Instantiate(template);

        var controller = story.GetComponent<AdvEngineController>()!;
        Assert.Same(story.GetComponent<AdvEngine>(), controller.AdvEngine);
        Assert.NotNull(story.GetComponent<StoryStartChapter>());
    }

    /// <summary>A reader who taps as soon as a page is shown.</summary>
    private sealed class TappingWindow : Component, IAdvMessageWindow
    {
        public List<string> Texts { get; } = [];

        /// <summary>
        /// Constantly false, so no page waits for a reader and the frames run on to the choice and
        /// the end without input.
        /// </summary>
        public bool IsWaitingInput => false;

        public void ShowText(AdvMessageText text) => Texts.Add(text.Text);

        public void Clear()
        {
        }
    }
}
