/*
 * Plays the signal, activation and animation track kinds against real scene objects and checks
 * their effect frame by frame. Each test binds an output to an object, or leaves it to the
 * player's own, steps the host in fixed frames and compares what was heard or seen with a written
 * list. The first frame after Play evaluates time 0, so frame n stands at (n - 1) times the step.
 * Stopping early is tested as well, because an activation track must then hand its object back.
 */
using Orvel.Engine.Animation;
using Orvel.Engine.Content;
using Orvel.Engine.Timeline;

namespace Orvel.Engine.Tests.Timeline;

public sealed class TimelineKindTests : IDisposable
{
    private readonly TimelineFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Signal_markers_fire_once_when_passed_forward_and_never_on_a_seek_or_a_preview()
    {
        // The "late" marker is written after the one at 1.5 but lies at 0.5. Markers therefore
        // fire by time, and those at the same time in the order they are written.
        var asset = _fixture.Timeline("Signals", """
            { "duration": 2, "tracks": [ { "kind": "signal", "output": "Events",
                "markers": [ { "time": 0, "signal": "go" }, { "time": 0.5, "signal": "hit" }, { "time": 1.5, "signal": "hit" }, { "time": 0.5, "signal": "late" } ] } ] }
            """);
        var player = _fixture.Caster(asset);
        var heard = new List<string>();
        // No binding is set for "Events", so the signals go to the receiver on the player's own
        // object.
        var receiver = player.SceneObject.AddComponent<SignalReceiver>();
        foreach (var name in new[] { "go", "hit", "hit", "late" })
        {
            var reaction = new SignalReaction(name);
            // The index is read before the reaction is added, so it is the reaction's own
            // position, and the two "hit" reactions can be told apart in the record.
            var index = receiver.Reactions.Count;
            reaction.Event.AddListener(() => heard.Add($"{name}{index}@{player.Time}"));
            receiver.Reactions.Add(reaction);
        }

        player.Play();
        _fixture.Host.StepFrames(2, 0.5f);
        player.Pause();
        // The paused frames stay at 0.5, where three reactions have just answered; they must not
        // answer again.
        _fixture.Host.StepFrames(2, 0.5f);
        player.Resume();
        // The jump from 0.5 to 1.75 crosses the marker at 1.5. The two frames after it evaluate
        // 1.75 and the end at 2, where the player stops; Evaluate below needs a stopped player.
        player.Time = 1.75;
        _fixture.Host.StepFrames(2, 0.5f);

        // "hit" at 0.5 answers reactions 1 and 2; "late" at the same time after them; the seek passes 1.5 silently.
        Assert.Equal(["go0@0", "hit1@0.5", "hit2@0.5", "late3@0.5"], heard);

        heard.Clear();
        player.Evaluate(0.5);
        // Going from 0.5 to 1.9 crosses the marker at 1.5 as well, this time in a preview.
        player.Evaluate(1.9);
        Assert.Empty(heard);
    }

    [Fact]
    public void A_signal_goes_to_the_bound_receiver_and_reaction_zero_can_be_replaced()
    {
        _fixture.Write("Assets/Target.template.json", """
            { "root": { "name": "Target", "components": [ { "type": "SignalReceiver", "fields": { "reactions": [ { "signal": "hold" }, { "signal": "hold" } ] } } ] } }
            """);
        var asset = _fixture.Timeline("Signals", """{ "tracks": [ { "kind": "signal", "output": "Events", "markers": [ { "time": 0.25, "signal": "hold" } ] } ] }""");
        var target = _fixture.Engine.Instantiate(_fixture.Engine.Assets.Load<Template>("Assets/Target")!);
        var receiver = target.GetComponent<SignalReceiver>()!;
        var calls = new List<string>();
        receiver.Reactions[0].Event.AddListener(() => calls.Add("old 0"));
        // This reaction throws so that the test can see the failure logged with its index and
        // signal while the other one still runs.
        receiver.Reactions[1].Event.AddListener(() => throw new InvalidOperationException("reaction broke"));
        var replacement = new TimelineEvent();
        replacement.AddListener(() => calls.Add("new 0"));
        // Only the event is exchanged. The reaction keeps its signal "hold", and the listener
        // added to the old event is no longer called.
        receiver.ChangeReactionAtIndex(0, replacement);
        var player = _fixture.Caster(asset);
        player.SetBinding("Events", target);

        player.Play();
        // The only marker sets the duration to 0.25, so the second frame both fires it and ends
        // the timeline. The third adds nothing.
        _fixture.Host.StepFrames(3, 0.25f);

        Assert.Equal(["new 0"], calls);
        Assert.Equal("hold", receiver.Reactions[0].Signal);
        Assert.Contains(_fixture.Host.Log.Errors, e => e.Text.Contains("reaction 1 to signal 'hold' failed: InvalidOperationException: reaction broke", StringComparison.Ordinal));
        Assert.Throws<ArgumentOutOfRangeException>(() => receiver.ChangeReactionAtIndex(2, replacement));
    }

    [Fact]
    public void The_activation_kind_shows_its_object_inside_clips_and_gives_its_activity_back_on_stop()
    {
        var asset = _fixture.Timeline("Banner", """
            { "duration": 2, "tracks": [ { "kind": "activation", "output": "Banner", "clips": [ { "start": 0.5, "duration": 0.5 }, { "start": 1.5, "duration": 0.25 } ] } ] }
            """);
        var banner = _fixture.Engine.CreateObject("Banner");
        var player = _fixture.Caster(asset);
        player.SetBinding("Banner", banner);
        var seen = new List<bool>();

        player.Play();
        for (var i = 0; i < 8; i++)
        {
            _fixture.Host.Step(0.25f);
            seen.Add(banner.ActiveSelf);
        }

        // The frames stand at 0, 0.25 and so on up to 1.75. The banner shows at 1 and at 1.75, the
        // exact ends of the two clips, and is hidden at 1.25 between them, so a clip's end still
        // counts as inside.
        Assert.Equal([false, false, true, true, true, false, true, true], seen);
        player.Stop();
        Assert.True(banner.ActiveSelf);
    }

    /// <summary>
    /// Both starting states are needed: a track that saved the activity the other had already
    /// changed would give back the wrong value in one of them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_activation_tracks_on_one_object_give_it_back_the_activity_it_had_before_either(bool startsActive)
    {
        var asset = _fixture.Timeline("TwoBanners", """
            { "duration": 2, "tracks": [
                { "kind": "activation", "output": "First", "clips": [ { "start": 0, "duration": 1 } ] },
                { "kind": "activation", "output": "Second", "clips": [ { "start": 1.5, "duration": 0.5 } ] } ] }
            """);
        var banner = _fixture.Engine.CreateObject("Banner");
        banner.SetActive(startsActive);
        var player = _fixture.Caster(asset);
        player.SetBinding("First", banner);
        player.SetBinding("Second", banner);

        player.Play();
        // At 0 and 0.25 First is inside its clip and Second is not, so the two tracks want
        // opposite things when Stop arrives.
        _fixture.Host.StepFrames(2, 0.25f);
        player.Stop();

        Assert.Equal(startsActive, banner.ActiveSelf);
    }

    [Fact]
    public void The_animation_kind_plays_a_clips_state_on_the_bound_animator_when_the_clip_starts()
    {
        var asset = _fixture.Timeline("Camera", """
            { "duration": 3, "tracks": [ { "kind": "animation", "output": "CameraAni",
                "clips": [ { "start": 0.5, "duration": 1, "state": "zoom", "crossFade": 0.25 }, { "start": 2, "duration": 0.5, "state": "idle" } ] } ] }
            """);
        var animator = _fixture.Engine.CreateObject("Camera").AddComponent<Animator>();
        // The animator begins in the default state "idle", which is what the first two frames see
        // before any clip starts.
        animator.Controller = AnimationContent.ReadController("""
            { "clips": [ { "name": "idle", "length": 1, "wrap": "loop" }, { "name": "zoom", "length": 1 } ],
              "states": [ { "name": "idle", "clip": "idle" }, { "name": "zoom", "clip": "zoom" } ], "default": "idle" }
            """, "Camera.controller.json", _fixture.Engine);
        var player = _fixture.Caster(asset);
        player.SetBinding("CameraAni", animator.SceneObject);
        var states = new List<string?>();

        player.Play();
        for (var i = 0; i < 10; i++)
        {
            _fixture.Host.Step(0.25f);
            // Both states take part during a cross-fade, so the frame is recorded as "fade"
            // instead of by state name.
            states.Add(animator.IsCrossFading ? "fade" : animator.CurrentState);
        }

        // The clip at 0.5 fades for 0.25 seconds, so one frame reads "fade" and "zoom" follows at
        // 0.75. It ends at 1.5, yet the animator stays in "zoom" until the next clip starts at 2.
        // That clip has no cross-fade and switches at once.
        Assert.Equal(["idle", "idle", "fade", "zoom", "zoom", "zoom", "zoom", "zoom", "idle", "idle"], states);
        Assert.Equal("zoom", ((AnimationTimelineClip)asset.Tracks[0].Clips[0].Asset).State);
    }
}
