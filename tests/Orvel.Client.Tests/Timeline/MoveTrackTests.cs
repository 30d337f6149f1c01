/*
 * Checks where move clips leave their caster, for smooth moves along an easing curve and for flash
 * moves that jump when they stop. `Play` builds the scene: a caster at `Home` with one move track,
 * and a `Game` host unless the test wants a preview. That host matters, since in the game a reset
 * leaves the caster at a flash target, while a preview puts it back home. Frames show 0, 0.25, 0.5
 * and so on after the start.
 */
using System.Numerics;
using Orvel.Client.Host;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Tests.Timeline;

public sealed class MoveTrackTests : IDisposable
{
    private const float QUARTER = 0.25f;

    private static readonly Vector3 Home = new(1, 0, 1);

    private readonly TimelineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("EaseOutQuad", 3, 0.75f)]
    [InlineData("EaseInQuad", 3, 0.25f)]
    [InlineData("EaseOutBack", 3, 1.0877f)]
    [InlineData("Linear", 5, 1f)]
    public void A_smooth_move_follows_its_curve_without_clamping(string ease, int frames, float progress)
    {
        // The replacement is case-sensitive, so it fills in the value "EASE" and leaves the key
        // "easeType" alone.
        var player = Play(2, """{ "start": 0, "duration": 1, "settings": { "easeType": "EASE", "targetPosition": [5, 0, 9] } }""".Replace("EASE", ease, StringComparison.Ordinal));

        _rig.StepFrames(frames, QUARTER);

        // Three frames reach 0.5 s, half of the move. `EaseOutQuad` gives 0.75 there: (1, 0, 1) +
        // (4, 0, 8) · 0.75 = (4, 0, 7). `EaseOutBack` gives 1.0877, so the caster is past its
        // target at that moment and must not be held back.
        var expected = Home + ((new Vector3(5, 0, 9) - Home) * progress);
        Assert.True(Vector3.Distance(expected, player.SceneObject.Node.Position) < 1e-3f, $"{player.SceneObject.Node.Position} instead of {expected}");
    }

    [Fact]
    public void A_timeline_that_ends_inside_the_move_leaves_the_caster_short_of_its_target()
    {
        var player = Play(0.5, """{ "start": 0, "duration": 1, "settings": { "targetPosition": [5, 0, 9] } }""");

        _rig.StepFrames(4, QUARTER);

        Assert.Equal(TimelineState.Stopped, player.State);
        // The timeline stops at 0.5 s, halfway along the move, at (3, 0, 5). The stop does not
        // carry a smooth move on to its target.
        Assert.Equal(Home + ((new Vector3(5, 0, 9) - Home) * 0.5f), player.SceneObject.Node.Position);
    }

    [Fact]
    public void A_move_of_no_length_arrives_at_once_rather_than_at_no_number()
    {
        // Progress here would be 0 / 0, which is not a number and would spread into the position.
        // The clip has to land exactly on its target instead, in the frame that shows 0.25.
        var player = Play(1, """{ "start": 0.25, "duration": 0, "settings": { "easeType": "EaseInOutBack", "targetPosition": [5, 0, 9] } }""");

        _rig.StepFrames(2, QUARTER);

        Assert.Equal(new Vector3(5, 0, 9), player.SceneObject.Node.Position);
    }

    [Fact]
    public void Every_reset_of_flash_moves_puts_the_caster_at_the_last_one_s_target()
    {
        // The clips' stop steps run in their order on each reset, so the second target, (7, 0, 0),
        // is the one that remains.
        var player = Play(
            3,
            """{ "start": 1, "duration": 0.5, "settings": { "isFlashMove": true, "targetPosition": [2, 0, 0] } }""",
            """{ "start": 2, "duration": 0.5, "settings": { "isFlashMove": true, "targetPosition": [7, 0, 0] } }""");
        var caster = player.SceneObject.Node;

        // The reset of the graph's start already ran both stop steps, before either window.
        Assert.Equal(new Vector3(7, 0, 0), caster.Position);

        // So does the first frame, at 0. Inside the first window nothing moves; leaving it jumps to its target.
        caster.Position = Home;
        _rig.Step(QUARTER);
        Assert.Equal(new Vector3(7, 0, 0), caster.Position);
        caster.Position = Home;
        // Six frames show 0.25 to 1.5, the first window's inclusive end. The next one, at 1.75, is
        // the first outside it.
        _rig.StepFrames(6, QUARTER);
        Assert.Equal(Home, caster.Position);
        _rig.Step(QUARTER);
        Assert.Equal(new Vector3(2, 0, 0), caster.Position);

        // A seek back to 0 resets: the last target again.
        player.Time = 0;
        _rig.Step(QUARTER);
        Assert.Equal(new Vector3(7, 0, 0), caster.Position);
    }

    [Fact]
    public void A_preview_puts_the_caster_back_after_a_flash_move_s_reset()
    {
        var player = Play(2, """{ "start": 1, "duration": 0.5, "settings": { "isFlashMove": true, "targetPosition": [2, 0, 0] } }""", game: false, play: false);

        // The time is before the window and the caster is at home, where a reset in the game would
        // have left it at (2, 0, 0).
        player.Evaluate(0.5);
        Assert.Equal(Home, player.SceneObject.Node.Position);

        player.Evaluate(1.25);
        Assert.Equal(Home, player.SceneObject.Node.Position);
        // Leaving the window still jumps to the target, in a preview too.
        player.Evaluate(1.75);
        Assert.Equal(new Vector3(2, 0, 0), player.SceneObject.Node.Position);

        // Scrubbing back to 0 resets: the stop step jumps to the target and the preview's reset brings the caster home.
        player.Evaluate(0);
        Assert.Equal(Home, player.SceneObject.Node.Position);
    }

    /// <summary>A caster at <see cref="Home"/> playing a move track of these clips; with the game host unless a preview is wanted.</summary>
    private TimelinePlayer Play(double duration, string clip, string? second = null, bool game = true, bool play = true)
    {
        if (game)
        {
            _rig.Engine.CreateObject("GameHost").AddComponent<Game>();
        }

        var clips = second is null ? clip : clip + ", " + second;
        var asset = _rig.Timeline(duration, $$"""{ "kind": "OrvelMoveTrack", "output": "Move", "clips": [ {{clips}} ] }""");
        var player = _rig.Caster(asset);
        // Set before `Play`, because a smooth move starts from here and because the reset inside
        // `Play` may already move the caster.
        player.SceneObject.Node.Position = Home;
        if (play)
        {
            player.Play();
        }

        return player;
    }
}
