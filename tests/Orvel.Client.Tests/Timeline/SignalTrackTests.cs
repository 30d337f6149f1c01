/*
 * Checks the damage signal: a popup with a number over the target, its colour, and the target's
 * hit animation. The constructor prepares what the tests share: the popup prefab, an orthographic
 * main camera and a target with an idling animator. `Signal` then plays a one-second clip into its
 * first frame, at time 0. Popups are looked up as children of the static `TimelineCanvas.canvas`,
 * which players share, and in the behaviour's `_damageAnimators` list, which copies of one clip
 * share as well.
 */
using System.Numerics;
using Orvel.Client.Lua;
using Orvel.Client.Timeline.Signal;
using Orvel.Engine.Animation;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.Timeline;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.Timeline;

public sealed class SignalTrackTests : IDisposable
{
    private const float QUARTER = 0.25f;

    /// <summary>
    /// The two states tell the outcomes apart: the target idles until a damage signal switches it
    /// to "hit".
    /// </summary>
    private const string TARGET_ACTIONS = """
        { "type": "Animator", "fields": { "controller": {
            "clips": [ { "name": "idle", "length": 1 }, { "name": "hit", "length": 0.5 } ],
            "states": [ { "name": "idle", "clip": "idle" }, { "name": "hit", "clip": "hit" } ] } } }
        """;

    private readonly TimelineRig _rig = new();
    private readonly SceneObject _target;

    public SignalTrackTests()
    {
        // The game's own popup, and a main camera that shows world x, y as screen pixels from the centre.
        BattleFixtures.CopyDamagePopup(_rig.Write);

        var camera = _rig.Engine.CreateObject("Main").AddComponent<Camera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        camera.Projection = CameraProjection.Orthographic;
        camera.OrthographicSize = 300;
        camera.IsMain = true;
        // Its world x and y are what the tests expect as the popup's anchored position, (100, 50).
        _target = BattleFixtures.Character(_rig, "Enemy", new Vector3(100, 50, 0), withMounts: false, components: TARGET_ACTIONS);
        // Starts from a known state, so "idle" later proves that no hit was played.
        _target.GetComponent<Animator>()!.Play("idle");
    }

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(-120f, "-120", "hit")]
    [InlineData(35f, "35", "idle")]
    [InlineData(35.5f, "35.5", "idle")]
    public void A_damage_signal_shows_its_number_in_its_colour_over_the_target_and_only_damage_plays_hit(float amount, string text, string state)
    {
        var player = Signal(amount);

        var popup = Assert.Single(TimelineCanvas.canvas.Node.Children).Owner;
        var label = popup.GetComponentInChildren<TextLabel>()!;
        Assert.Equal(text, label.Text);
        // The sign picks the colour: above zero is a cure, below zero is damage. The text keeps
        // the minus sign.
        Assert.Equal(amount > 0 ? OrvelSignalBehaviour.CURE_COLOR : OrvelSignalBehaviour.DAMAGE_COLOR, label.Color);
        Assert.Equal(new Vector2(100, 50), popup.GetComponent<RectNode>()!.AnchoredPosition);
        Assert.Equal(state, _target.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(amount < 0 ? "hit" : null, BattleFixtures.Behaviour<OrvelSignalBehaviour>(player)._targetHitAnimationClip?.Name);

        // Placed once: it does not follow the target; the stop removes it.
        _target.Node.Position = new Vector3(-200, 0, 0);
        // Four more frames end at 1.0 s, the clip's inclusive end, so the popup is still there.
        // The fifth shows 1.25 and removes it.
        _rig.StepFrames(4, QUARTER);
        Assert.Equal(new Vector2(100, 50), popup.GetComponent<RectNode>()!.AnchoredPosition);
        _rig.Step(QUARTER);
        Assert.True(popup.IsDestroyed);
        // The stop also empties the list, so no destroyed popup stays in it.
        Assert.Empty(BattleFixtures.Behaviour<OrvelSignalBehaviour>(player)._damageAnimators);
    }

    [Fact]
    public void A_zero_signal_shows_nothing_and_plays_nothing()
    {
        var player = Signal(0);

        // For zero the popup object exists but is not on the canvas. It is still in the
        // behaviour's list, and that is how the stop finds and destroys it.
        Assert.Empty(TimelineCanvas.canvas.Node.Children);
        Assert.Equal("idle", _target.GetComponent<Animator>()!.CurrentState);
        var popup = Assert.Single(BattleFixtures.Behaviour<OrvelSignalBehaviour>(player)._damageAnimators).SceneObject;
        _rig.StepFrames(5, QUARTER);
        Assert.True(popup.IsDestroyed);
    }

    /// <summary>
    /// Two ways to do nothing: a signal of type "None" on a good target, and a damage signal on an
    /// object that has no `Animator`. Neither counts as a fault, so no warning may appear.
    /// </summary>
    [Theory]
    [InlineData("None", true)]
    [InlineData("Damage", false)]
    public void Without_damage_or_without_an_animated_target_nothing_happens(string type, bool bindTarget)
    {
        var asset = _rig.Timeline(2, $$"""{ "kind": "OrvelSignalTrack", "output": "Target", "clips": [ { "start": 0, "duration": 1, "settings": { "signalType": "{{type}}", "damageNumber": -5 } } ] }""");
        var player = _rig.Caster(asset);
        player.SetBinding("Target", bindTarget ? _target : _rig.Engine.CreateObject("Rock"));

        player.Play();
        _rig.Step(QUARTER);

        Assert.Empty(TimelineCanvas.canvas.Node.Children);
        Assert.Equal("idle", _target.GetComponent<Animator>()!.CurrentState);
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Copies_of_one_clip_share_their_popups_so_a_reset_or_stop_of_either_removes_them_all()
    {
        // The first player is now at time 0. The second starts one step later, so from here on it
        // runs a quarter second behind.
        var first = Signal(-10);
        var firstPopup = Assert.Single(TimelineCanvas.canvas.Node.Children).Owner;

        // The second caster's start resets its copy, and the reset clears the list both copies share.
        var second = _rig.Caster(first.Asset!, "Second");
        second.SetBinding("Target", _target);
        second.Play();
        Assert.True(firstPopup.IsDestroyed);
        Assert.Same(BattleFixtures.Behaviour<OrvelSignalBehaviour>(first)._damageAnimators, BattleFixtures.Behaviour<OrvelSignalBehaviour>(second)._damageAnimators);

        // This step shows 0.25 to the first player and 0 to the second, whose clip starts and adds
        // the one popup found below.
        _rig.Step(QUARTER);
        var secondPopup = Assert.Single(TimelineCanvas.canvas.Node.Children).Owner;

        // The first clip ends a frame before the second, and takes the second's popup with it.
        _rig.StepFrames(4, QUARTER);
        Assert.True(secondPopup.IsDestroyed);
        Assert.True(BattleFixtures.Behaviour<OrvelSignalBehaviour>(second).isRunning);
    }

    [Fact]
    public void The_popup_s_animation_follows_the_clip_s_time_when_scrubbed()
    {
        var asset = _rig.Timeline(2, """{ "kind": "OrvelSignalTrack", "output": "Target", "clips": [ { "start": 0, "duration": 1.5, "settings": { "signalType": "Damage", "damageNumber": -7 } } ] }""");
        var player = _rig.Caster(asset);
        player.SetBinding("Target", _target);

        // Scrubs with `Evaluate` and never calls `Play`, so the popup's animation can only get its
        // time from the clip.
        player.Evaluate(0.2);
        var label = Assert.Single(TimelineCanvas.canvas.Node.Children).Owner.GetComponentInChildren<TextLabel>()!;
        // Height and opacity are the two values the popup animates: it rises as it fades.
        var early = (label.SceneObject.GetComponent<RectNode>()!.AnchoredPosition.Y, label.Color.A);
        player.Evaluate(0.95);
        var late = (label.SceneObject.GetComponent<RectNode>()!.AnchoredPosition.Y, label.Color.A);
        player.Evaluate(0.2);

        Assert.True(late.Y > early.Y && late.A < early.A, $"{early} then {late}");
        // Exact equality on the same label: going back to 0.2 must give the same pose, so it
        // depends on the time alone and not on the path taken there.
        Assert.Equal(early, (label.SceneObject.GetComponent<RectNode>()!.AnchoredPosition.Y, label.Color.A));
        // The amount is negative, but a preview does not switch the target to its hit state.
        Assert.Equal("idle", _target.GetComponent<Animator>()!.CurrentState);
    }

    /// <summary>A caster playing one damage signal of a second on the target, stepped into its first frame.</summary>
    private TimelinePlayer Signal(float amount)
    {
        // The amount is written with the invariant culture, so 35.5 keeps its point and the JSON
        // stays valid.
        var asset = _rig.Timeline(2, $$"""{ "kind": "OrvelSignalTrack", "output": "Target", "clips": [ { "start": 0, "duration": 1, "settings": { "signalType": "Damage", "damageNumber": {{amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } } ] }""");
        var player = _rig.Caster(asset);
        // Bound before `Play`, so the target is there when the clip starts in the first frame.
        player.SetBinding("Target", _target);
        player.Play();
        _rig.Step(QUARTER);
        return player;
    }
}
