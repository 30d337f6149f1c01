using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The castle hall of the demo chapter in the real program: Wen, a skeleton, steps out as a silhouette and is shown
/// talking in front of the castle seal, an effect that holds its timeline until the chapter switches it off; the
/// chapter then plays to its end.
/// </summary>
public sealed class StoryGraphicsWindowTests : IDisposable
{
    private readonly StoryStageRun _runs = new();

    public void Dispose() => _runs.Dispose();

    [WindowFact]
    public void The_hall_plays_its_silhouette_seal_and_memory_flash_and_the_chapter_ends_back_at_the_menu()
    {
        var (log, _) = _runs.Run("end", StoryStageRun.Walk, "[story] progress finished");

        StoryStageRun.AssertInOrder(log,
            "[adv] selected 0 'Through the forest 林间小路' -> Forest",
            "[story] scene Hall",
            "[story] page 11 shown (narration)",
            "[story] seal holds",
            "[story] memory flash",
            "[story] memory captured",
            "[story] page 16 shown (narration)",
            "[story] seal gone",
            "[story] chapter *Chapter1 ends",
            "[story] closed",
            "[story] progress finished");
        // Wen's lines (the seal comes up while the first of them is shown, and goes while the last one is).
        Assert.Equal(3, log.Split('\n').Count(l => l.Contains(" shown (Wen 文伯)", StringComparison.Ordinal)));
        Assert.Contains("[story] page 19 shown (Lina 莉娜)", log, StringComparison.Ordinal);
        StoryStageRun.AssertNoStoryErrors(log);
    }

    [WindowFact]
    public void Wen_steps_out_as_a_flat_dark_silhouette_of_his_own_shape()
    {
        var (log, shot) = _runs.Run("silhouette", StoryStageRun.Walk, "[story] page 11 shown");
        StoryStageRun.AssertNoStoryErrors(log);
        Rect Top(float x, float y, float w, float h) => new(x, shot.Height - y - h, w, h);

        // His coat and head, where his bones put them, are one near-black; the hall's windows beside him are not.
        Assert.True(shot.Share(Top(590, 290, 100, 100), IsShadow) > 0.95f, "Wen's coat in shadow");
        Assert.True(shot.Share(Top(615, 110, 50, 50), IsShadow) > 0.95f, "Wen's head in shadow");
        Assert.Equal(0f, shot.Share(Top(615, 110, 50, 50), IsSkin));
        Assert.True(shot.Share(Top(440, 200, 40, 100), c => c.B > 0.6f) > 0.5f, "the hall's left window, blue, beside him");
    }

    [WindowFact]
    public void Wen_talks_in_his_own_colours_where_his_bones_say_in_front_of_the_held_seal()
    {
        var (log, shot) = _runs.Run("seal", StoryStageRun.Walk, "[story] seal holds");
        StoryStageRun.AssertNoStoryErrors(log);
        Rect Top(float x, float y, float w, float h) => new(x, shot.Height - y - h, w, h);

        // The torso bone's coat (dark green) below the head bone's face (skin, white hair above it), feet on the floor.
        Assert.True(shot.Share(Top(590, 290, 100, 100), c => c.G > c.R + 0.04f && c.G > c.B && c.G < 0.6f) > 0.6f, "Wen's green coat");
        Assert.True(shot.Share(Top(615, 140, 50, 30), IsSkin) > 0.6f, "Wen's face");
        Assert.True(shot.Share(Top(600, 80, 80, 20), c => c.R > 0.75f && c.G > 0.75f && c.B > 0.7f) > 0.5f, "Wen's white hair");
        // The seal: its gold outer ring above his head, at the top of the screen, turning while its timeline holds.
        Assert.True(shot.Share(Top(560, 5, 160, 40), IsGold) > 0.05f, "the seal's gold ring");
        Assert.Contains("[story] page 12 shown (Kai 凯)", log, StringComparison.Ordinal);
    }

    private static bool IsShadow(Color c) => c.R < 0.14f && c.G < 0.14f && c.B < 0.16f;

    private static bool IsSkin(Color c) => c.R > 0.85f && c.G > 0.7f && c.B > 0.55f;

    private static bool IsGold(Color c) => c.R > 0.8f && c.G > 0.65f && c.B < 0.7f;
}
