using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The demo story chapter run by the real program in a window, opened from the main menu's Story button and walked
/// by scripted input as a player would (taps on the message window, the backlog and its Close button, the first
/// choice, Auto, then Skip): the log follows it from the menu to its end and back, and the screenshot in the forest
/// shows the background, both characters and the falling petals where the layers put them.
/// </summary>
/// <remarks>
/// The client's components live in the program, so the test starts the built program (orvel.dll). Scripted input
/// runs on the clock, so the walk is forgiving: a tap that comes before what it aims at turns a page instead, and the
/// choice is tapped until it has been taken.
/// </remarks>
public sealed class StoryChapterWindowTests : IDisposable
{
    /// <summary>The walk, in the coordinates of the 1280 × 720 window (top-left origin, as the input file counts).</summary>
    private const string WALK = """
        1.0   tap 220 318     # the menu's Story button (again, in case the menu came late: on the story it turns a page)
        1.6   tap 220 318
        3.0   tap 640 600     # taps on the message window: show the page at once, or go on
        4.2   tap 640 600
        5.4   tap 640 600
        6.6   tap 640 600
        7.8   tap 640 600
        9.0   tap 640 600
        10.5  tap 726 450     # Log: the backlog
        12.0  tap 1180 50     # its Close button
        13.5  tap 640 600
        14.7  tap 640 600
        15.9  tap 640 600
        17.1  tap 640 600
        18.3  tap 640 600
        19.5  tap 640 319     # the first choice, Through the forest: a tap on the window until the choice shows
        20.7  tap 640 319
        21.9  tap 640 319
        23.1  tap 640 319
        24.3  tap 640 319
        25.5  tap 640 319
        26.7  tap 640 319
        27.5  tap 834 450     # Auto
        35.0  tap 942 450     # Skip to the end
        """;

    private readonly StoryStageRun _runs = new();

    [WindowFact]
    public void The_chapter_plays_from_the_menus_story_button_through_the_backlog_a_choice_auto_and_skip_back_to_the_menu()
    {
        var (log, shot) = Run("walk", "[story] progress finished");

        StoryStageRun.AssertInOrder(log,
            "[story] chapter *Chapter1 begins",
            "[story] started",
            "[story] scene Chapter1",
            "[story] page 1 shown (narration)",
            "[story] page 1 goes on (narration)",
            "[story] page 2 shown (Lina 莉娜)",
            "[story] backlog open",
            "[story] backlog closed",
            "[story] page 6 shown (Lina 莉娜)",
            "[story] choosing between 2",
            "[adv] selected 0 'Through the forest 林间小路' -> Forest",
            "[story] scene Forest",
            "[story] auto on",
            "[story] skip on",
            "[story] chapter *Chapter1 ends",
            "[story] stopped (skipped)",
            "[story] closed",
            "[story] progress finished");
        Assert.Contains("[story] scene Hall", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[story] scene Road", log, StringComparison.Ordinal);
        StoryStageRun.AssertNoStoryErrors(log);

        // Auto turned a page by itself before Skip was pressed.
        var auto = log.IndexOf("[story] auto on", StringComparison.Ordinal);
        var shownByAuto = log.IndexOf(" shown (", auto, StringComparison.Ordinal);
        Assert.True(shownByAuto > auto && shownByAuto < log.IndexOf("[story] skip on", StringComparison.Ordinal), "a page shown in auto mode before skip");

        // The menu is back and nothing of the story is left over it: the Story button, no message frame.
        Assert.True(IsNear(shot.At(340, 720 - 318), new Color(0.125f, 0.157f, 0.294f), 0.1f), $"the menu's Story button: {shot.At(340, 720 - 318)}");
        Assert.Equal(0f, shot.Share(new Rect(40, 20, 1200, 8), IsFrameGold));
    }

    [WindowFact]
    public void In_the_forest_the_background_both_characters_and_the_falling_petals_are_on_screen()
    {
        var (log, shot) = Run("forest", "[story] page 7 shown");
        Assert.Contains("[story] scene Forest", log, StringComparison.Ordinal);
        StoryStageRun.AssertNoStoryErrors(log);

        // Top-left rectangles of the 1280 × 720 picture, turned into the screenshot's bottom-left ones.
        Rect Top(float x, float y, float w, float h) => new(x, shot.Height - y - h, w, h);

        // The forest: its moon above the canopy, dark green-blue sky and trees at the edges, above the window.
        Assert.True(shot.Share(Top(600, 130, 80, 40), c => c.R > 0.85f && c.G > 0.85f && c.B > 0.75f) > 0.3f, "the moon over the path");
        Assert.True(shot.Share(Top(0, 0, 1280, 120), c => c.G > c.R && c.B > c.R && c.R < 0.3f) > 0.5f, "the night sky and canopy");

        // Lina on the left (teal cloak, auburn hair) and Kai on the right (navy hair, silver plate).
        Assert.True(shot.Share(Top(180, 400, 260, 70), c => c.G > 0.4f && c.B > 0.4f && c.R < 0.3f) > 0.15f, "Lina's teal cloak");
        Assert.True(shot.Share(Top(220, 150, 200, 150), c => c.R > 0.5f && c.G < 0.4f && c.B < 0.3f) > 0.1f, "Lina's hair");
        Assert.True(shot.Share(Top(880, 140, 180, 80), c => c.B > 0.4f && c.R < 0.35f && c.B > c.R + 0.15f) > 0.2f, "Kai's navy hair");
        Assert.True(shot.Share(Top(820, 390, 320, 80), c => c.R > 0.75f && c.G > 0.75f && c.B > 0.8f) > 0.1f, "Kai's silver shoulder plates");

        // Petals: pale pink specks across the upper half, where nothing of the forest or the characters is that colour.
        static bool Petal(Color c) => c.R > 0.9f && c.G > 0.72f && c.G < 0.95f && c.B > 0.8f && c.R > c.G + 0.04f;
        var petals = Enumerable.Range(0, 8).Count(i => shot.Share(Top(i * 160, 0, 160, 420), Petal) > 0.002f);
        Assert.True(petals >= 4, $"petals fall over the screen: seen in {petals} of 8 columns");

        // The message window in its frame, the page shown whole.
        Assert.True(shot.Share(Top(40, 482, 1200, 6), IsFrameGold) > 0.3f, "the message frame's gold rim");
    }

    public void Dispose() => _runs.Dispose();

    private static bool IsFrameGold(Color c) => c.R > 0.7f && c.G > 0.55f && c.G < 0.85f && c.B < 0.5f;

    private static bool IsNear(Color c, Color expected, float tolerance) =>
        MathF.Abs(c.R - expected.R) <= tolerance && MathF.Abs(c.G - expected.G) <= tolerance && MathF.Abs(c.B - expected.B) <= tolerance;

    private (string Log, Screenshot Shot) Run(string name, string when) => _runs.Run(name, WALK, when);
}
