/*
 * Measures the memory allocated by the timeline system's step while four players run a timeline
 * with animation, activation, signal and recording tracks. The test builds the asset from
 * generated JSON, binds the outputs, plays, warms up with whole host frames and then measures the
 * timeline step alone. The marker and frame counts at the end prove that the timelines were really
 * playing while being measured.
 */
using System.Globalization;
using System.Text;
using Orvel.Engine.Animation;
using Orvel.Engine.Timeline;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Timeline;

public sealed class TimelineAllocationTests : IDisposable
{
    private readonly TimelineFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_timeline_step_allocates_nothing_once_playing()
    {
        var asset = _fixture.Timeline("Busy", BusyTimeline(seconds: 20));
        var animator = _fixture.Engine.CreateObject("Body").AddComponent<Animator>();
        animator.Controller = AnimationContent.ReadController("""
            { "clips": [ { "name": "a", "length": 1 }, { "name": "b", "length": 1 } ],
              "states": [ { "name": "a", "clip": "a" }, { "name": "b", "clip": "b" } ], "default": "a" }
            """, "Body.controller.json", _fixture.Engine);
        var banner = _fixture.Engine.CreateObject("Banner");
        var heard = 0;
        var receiver = _fixture.Engine.CreateObject("Target").AddComponent<SignalReceiver>();
        receiver.Reactions.Add(new SignalReaction("tick"));
        receiver.Reactions[0].Event.AddListener(() => heard++);
        // All four play the same asset, so its recording track adds up the frames of all of them.
        var players = Enumerable.Range(0, 4).Select(i => _fixture.Caster(asset, $"Caster{i}")).ToList();
        foreach (var player in players)
        {
            player.EndBehaviour = TimelineEndBehaviour.Hold;
            player.SetBinding("Body", animator);
            player.SetBinding("Banner", banner);
            player.SetBinding("Events", receiver.SceneObject);
            player.Play();
        }

        var timelines = _fixture.Engine.Timelines();
        // Work done only on starting or on first use is meant to fall in these frames, ahead of
        // the measuring.
        _fixture.Host.StepFrames(30, 1f / 60);
        var allocated = Allocations.LeastPerRound(5, () =>
        {
            for (var i = 0; i < 120; i++)
            {
                // Running this system directly keeps allocations by the rest of a host frame out
                // of the figure.
                timelines.Run(_fixture.Engine);
            }
        });

        Assert.Equal(0, allocated);
        // Markers come every half second, so more than 15 per player means over seven seconds were
        // played.
        Assert.True(heard > 4 * 15, $"the markers fired {heard} times");
        // 30 warm-up frames and 5 rounds of 120 make 630 for each player, so no step was skipped.
        Assert.Equal(630, TimelineFixture.Track(asset, 0).Frames / players.Count);
    }

    /// <summary>A quiet recording track, and animation, activation and signal tracks with something starting every half second.</summary>
    private static string BusyTimeline(int seconds)
    {
        var clips = new StringBuilder();
        var animation = new StringBuilder();
        var markers = new StringBuilder();
        for (var i = 0; i < seconds * 2; i++)
        {
            // The invariant culture keeps the decimal point; a comma, as in "0,5", would break the
            // JSON.
            var t = (i * 0.5).ToString(CultureInfo.InvariantCulture);
            // Each entry ends in a comma, the last one too, so the reader has to accept a trailing
            // comma.
            clips.Append(CultureInfo.InvariantCulture, $$"""{ "start": {{t}}, "duration": 0.25 },""");
            animation.Append(CultureInfo.InvariantCulture, $$"""{ "start": {{t}}, "duration": 0.25, "state": "{{(i % 2 == 0 ? "a" : "b")}}" },""");
            markers.Append(CultureInfo.InvariantCulture, $$"""{ "time": {{t}}, "signal": "tick" },""");
        }

        // The recording track must stay first, because the test fetches it as track 0. The
        // activation track reuses the same clip list, which names no state.
        return $$"""
            { "tracks": [
                { "kind": "RecordingTrack", "output": "Rec", "quiet": true, "clips": [ {{clips}} ] },
                { "kind": "animation", "output": "Body", "clips": [ {{animation}} ] },
                { "kind": "activation", "output": "Banner", "clips": [ {{clips}} ] },
                { "kind": "signal", "output": "Events", "markers": [ {{markers}} ] } ] }
            """;
    }
}
