using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The demo chapter's glossary and memory flash in the real program: the message window's Notes button opens the
/// comment screen listing the terms its pages pointed to, the newest selected with its picture; and the memory still
/// the memory camera captures covers the hall as an opaque picture.
/// </summary>
public sealed class StoryNotesWindowTests : IDisposable
{
    private readonly StoryStageRun _runs = new();

    public void Dispose() => _runs.Dispose();

    [WindowFact]
    public void Notes_lists_the_collected_terms_and_shows_the_newest_with_its_picture()
    {
        // Page turns into the hall, then the Notes button in the window's button row.
        var (log, shot) = _runs.Run("notes", StoryStageRun.Taps(39.5, "40.0 tap 618 450"), "[story] notes open");
        StoryStageRun.AssertNoStoryErrors(log);
        Rect Top(float x, float y, float w, float h) => new(x, shot.Height - y - h, w, h);

        Assert.True(shot.Share(Top(570, 40, 140, 30), IsGold) > 0.1f, "the screen's gold title");
        // Rows from the top of the list: the village (page 1) first, and more below it.
        Assert.True(shot.Share(Top(150, 128, 200, 24), c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) > 0.05f, "the first row's word");
        Assert.True(shot.Share(Top(150, 192, 200, 24), c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) > 0.05f, "the second row's word");
        // The picture of the selected comment in its frame on the right: a framed drawing, not an empty box.
        var picture = Top(730, 205, 300, 220);
        Assert.True(shot.Share(picture, c => c.R + c.G + c.B > 0.6f) > 0.5f, "the comment's picture");
        Assert.True(shot.Share(picture, c => MathF.Abs(c.R - c.B) > 0.15f) > 0.2f, "the picture has colours of its own");
        // The selected row (the newest) carries the gold bar at the list's left edge.
        Assert.True(shot.Share(new Rect(80, 0, 6, shot.Height), IsGold) > 0.03f, "the selected row's bar");
    }

    [WindowFact]
    public void The_memory_flash_shows_the_captured_village_as_an_opaque_still_over_the_hall()
    {
        var (log, shot) = _runs.Run("memory", StoryStageRun.Walk, "[story] memory captured");
        StoryStageRun.AssertNoStoryErrors(log);
        Rect Top(float x, float y, float w, float h) => new(x, shot.Height - y - h, w, h);

        // The letter of the memory in the middle, warm paper; the hall's blue windows do not show through the still.
        Assert.True(shot.Share(Top(540, 215, 60, 40), c => c.R > 0.75f && c.G > 0.55f && c.B < 0.65f && c.R > c.B + 0.2f) > 0.7f, "the remembered letter");
        Assert.Equal(0f, shot.Share(Top(440, 150, 40, 40), c => c.B > 0.55f && c.B > c.R + 0.2f));
    }

    private static bool IsGold(Color c) => c.R > 0.8f && c.G > 0.65f && c.B < 0.7f;
}
