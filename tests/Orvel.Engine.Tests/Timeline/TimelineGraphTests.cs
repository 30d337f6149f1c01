/*
 * Checks how a player turns a timeline asset into a graph of mixers and clip nodes, and how that
 * graph behaves when tracks fail, are rebound or are previewed. The recording tracks log their
 * mixer, their clips, start, each evaluated time and stop, with "j" after a time reached by a jump
 * and "p" after a preview. That log lives on the asset's track, so all graphs of one asset write
 * to the same list. A test loads an asset, plays or evaluates it, steps the host and reads the log
 * back.
 */
using Orvel.Engine.Timeline;

namespace Orvel.Engine.Tests.Timeline;

public sealed class TimelineGraphTests : IDisposable
{
    /// <summary>
    /// First throws when evaluated at 0.5, and its clips overlap from 0.25 to 0.5. Muted sits
    /// between the two audible tracks, so asset indexes and graph positions differ. No duration is
    /// written; the latest clip end, 0.25 + 0.75, gives 1.
    /// </summary>
    private const string TWO_TRACKS = """
        { "name": "Skill",
          "tracks": [
            { "kind": "RecordingTrack", "output": "First", "failAt": 0.5,
              "clips": [ { "start": 0, "duration": 0.5, "settings": { "label": "a", "count": 10 } },
                         { "start": 0.25, "duration": 0.75, "settings": { "label": "b" } } ] },
            { "kind": "RecordingTrack", "output": "Muted", "muted": true, "clips": [ { "start": 0, "duration": 1 } ] },
            { "kind": "RecordingTrack", "output": "Second", "clips": [ { "start": 0, "duration": 0.5, "settings": { "label": "c" } } ] },
          ] }
        """;

    private readonly TimelineFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Each_track_builds_its_mixer_then_its_clip_nodes_in_order_and_muted_tracks_are_left_out()
    {
        var asset = _fixture.Timeline("Skill", TWO_TRACKS);
        var player = _fixture.Caster(asset);

        player.Play();
        var graph = player.Graph!;
        var mixer = graph.MixerOf(asset.Tracks[0])!;

        // These entries exist before any frame is stepped, so Play itself builds and starts the
        // graph. The number after the track name is its count of clip inputs.
        Assert.Equal(["mixer First 2", "clip First a", "clip First b", "start"], TimelineFixture.Track(asset, 0).Calls);
        Assert.Equal(["mixer Second 1", "clip Second c", "start"], TimelineFixture.Track(asset, 2).Calls);
        Assert.Empty(TimelineFixture.Track(asset, 1).Calls);
        // The asset has three tracks but the graph only two, because the muted one is skipped when
        // building.
        Assert.Equal((2, false, 2), (graph.TrackCount, graph.IsPreview, mixer.InputCount));
        Assert.Equal(["a", "b"], Enumerable.Range(0, 2).Select(i => ((RecordingBehaviour)mixer.GetInput(i).Behaviour!).label));
        Assert.Same(graph, mixer.GetInput(1).Behaviour!.Graph);
        Assert.Same(player.SceneObject, graph.Owner);
        Assert.Equal(1.0, asset.Duration);
    }

    [Fact]
    public void A_clip_node_carries_a_shallow_copy_whose_lists_every_graph_of_the_asset_shares()
    {
        var asset = _fixture.Timeline("Skill", TWO_TRACKS);
        var first = _fixture.Caster(asset, "One");
        // Loading the same path again returns the instance already loaded, so both players work on
        // one asset with one set of templates.
        var second = _fixture.Caster(_fixture.Engine.Assets.Load<TimelineAsset>("Assets/Skill")!, "Two");
        Assert.Same(asset, second.Asset);
        var template = ((RecordingClip)asset.Tracks[0].Clips[0].Asset).Template;

        first.Play();
        second.Play();
        var a = (RecordingBehaviour)first.Graph!.MixerOf(asset.Tracks[0])!.GetInput(0).Behaviour!;
        var b = (RecordingBehaviour)second.Graph!.MixerOf(asset.Tracks[0])!.GetInput(0).Behaviour!;
        // The two frames evaluate 0 and 0.25, short of the time 0.5 at which First throws. Each
        // copy therefore counts from the authored 10 to 12.
        _fixture.Host.StepFrames(2, 0.25f);
        // The copy duplicates the reference to the list and not the list, so this entry shows up
        // in the template and in the other player's copy too.
        a.shared.Add("from one");

        // Every frame bumps each copy's own count; the template keeps its authored value.
        Assert.NotSame(a, b);
        Assert.Equal((12, 12, 10), (a.count, b.count, template.count));
        Assert.Same(template.shared, b.shared);
        Assert.Equal(["from one"], b.shared);
        // The template belongs to the asset and is never placed in a graph, so asking it for one
        // throws.
        Assert.Throws<InvalidOperationException>(() => template.Graph);
    }

    [Fact]
    public void A_track_that_fails_to_build_is_logged_and_the_others_play()
    {
        // The first clip of Broken is valid and the second has an asset class the track cannot
        // use. One bad clip is enough to drop the whole track.
        var asset = _fixture.Timeline("Mixed", """
            { "tracks": [
                { "kind": "RecordingTrack", "output": "Broken", "clips": [ { "start": 0, "duration": 1 }, { "start": 0, "duration": 1, "asset": "OtherClip" } ] },
                { "kind": "RecordingTrack", "output": "Fine", "clips": [ { "start": 0, "duration": 1 } ] } ] }
            """);
        var player = _fixture.Caster(asset);

        player.Play();
        _fixture.Host.StepFrames(2, 0.25f);

        // A track that fails to build is left out of the count and has no mixer, unlike one of an
        // unknown kind, which stays in the graph and does nothing.
        Assert.Equal(1, player.Graph!.TrackCount);
        Assert.Null(player.Graph.MixerOf(asset.Tracks[0]));
        Assert.Equal(2, TimelineFixture.Track(asset, 1).Frames);
        var error = Assert.Single(_fixture.Host.Log.Errors);
        Assert.Contains("timeline 'Mixed' on 'Caster', track 'Broken' (RecordingTrack): the track did not build and does not play: InvalidCastException: OtherClip is not a RecordingClip", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_exception_in_a_step_ends_that_track_for_the_frame_only()
    {
        var asset = _fixture.Timeline("Skill", TWO_TRACKS);
        var player = _fixture.Caster(asset);

        player.Play();
        _fixture.Host.StepFrames(4, 0.25f);

        // The four frames evaluate 0, 0.25, 0.5 and 0.75. First throws at 0.5 before logging that
        // time and is stepped again at 0.75. The skip passes its mixer, two clips and start.
        Assert.Equal(["0", "0.25", "0.75"], TimelineFixture.Track(asset, 0).Calls.Skip(4));
        // Second has one clip, so three entries are skipped. It comes after First in the graph and
        // still sees 0.5, so the failure did not end the frame for later tracks.
        Assert.Equal(["0", "0.25", "0.5", "0.75"], TimelineFixture.Track(asset, 2).Calls.Skip(3));
        var error = Assert.Single(_fixture.Host.Log.Errors);
        Assert.Contains("timeline 'Skill' on 'Caster', track 'First' (RecordingTrack): the track's step failed: InvalidOperationException", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_track_that_fails_every_frame_is_logged_a_few_times_not_every_frame()
    {
        // The duration has to be written here, because the track has no clip to derive it from.
        var asset = _fixture.Timeline("Held", """{ "duration": 0.5, "tracks": [ { "kind": "RecordingTrack", "output": "Broken", "failAt": 0.5 } ] }""");
        var player = _fixture.Caster(asset);
        player.EndBehaviour = TimelineEndBehaviour.Hold;

        player.Play();
        // The player reaches 0.5 in the third frame and is held there, so 58 of the 60 frames
        // evaluate the failing time. The log must still stay within the limiter's burst.
        _fixture.Host.StepFrames(60, 0.25f);

        Assert.Equal(TimelineState.Playing, player.State);
        Assert.InRange(_fixture.Host.Log.Errors.Count, 1, Orvel.Engine.Core.LogRepeatLimiter.BURST);
    }

    [Fact]
    public void Bindings_go_to_every_output_of_the_name_and_change_while_playing()
    {
        // Two tracks share the name "Target", so a binding by name has to reach both. The long
        // duration keeps the player running through both steps.
        var asset = _fixture.Timeline("Bound", """
            { "duration": 10, "tracks": [ { "kind": "RecordingTrack", "output": "Target" }, { "kind": "RecordingTrack", "output": "Target" }, { "kind": "RecordingTrack", "output": "Other" } ] }
            """);
        var player = _fixture.Caster(asset);
        var target = _fixture.Engine.CreateObject("Target");
        var other = _fixture.Engine.CreateObject("Other");

        player.SetBinding("Target", target);
        player.Play();
        _fixture.Host.Step();
        Assert.Equal([target, target, null], Enumerable.Range(0, 3).Select(i => TimelineFixture.Track(asset, i).LastBinding));

        // A binding can be set by output as well as by name, and null clears one. A name that
        // matches no output gives a warning and leaves the others alone.
        player.SetBinding(player.Outputs[2], other);
        player.SetBinding("Target", null);
        player.SetBinding("Nowhere", other);
        _fixture.Host.Step();

        Assert.Equal([null, null, other], Enumerable.Range(0, 3).Select(i => TimelineFixture.Track(asset, i).LastBinding));
        Assert.Equal(["Target", "Target", "Other"], player.Outputs.Select(o => o.Name));
        Assert.Equal(other, player.GetBinding("Other"));
        Assert.Contains(_fixture.Host.Log.Warnings, w => w.Text.Contains("timeline 'Bound' has no output 'Nowhere' to bind", StringComparison.Ordinal));
    }

    [Fact]
    public void Evaluate_previews_a_stopped_player_without_playing_it()
    {
        var asset = _fixture.Timeline("Skill", TWO_TRACKS);
        var player = _fixture.Caster(asset);
        var stopped = 0;
        player.Stopped += _ => stopped++;

        player.Evaluate(0.25);
        // The time is limited to the duration, so 5 is logged as 1. The host step that follows
        // adds no entry, because a preview does not advance with the clock.
        player.Evaluate(5);
        _fixture.Host.Step();
        Assert.True(player.Graph!.IsPreview);
        Assert.Equal(TimelineState.Stopped, player.State);

        player.Play();
        _fixture.Host.Step(0.25f);
        Assert.Throws<InvalidOperationException>(() => player.Evaluate(0));

        // Play ends the preview graph, hence the "stop", and builds a fresh one that begins at 0.
        // The rejected Evaluate call leaves no entry.
        Assert.Equal(["mixer Second 1", "clip Second c", "start", "0.25jp", "1jp", "stop", "mixer Second 1", "clip Second c", "start", "0"], TimelineFixture.Track(asset, 2).Calls);
        // Ending a preview does not raise Stopped; the event belongs to real playback.
        Assert.Equal(0, stopped);
    }
}
