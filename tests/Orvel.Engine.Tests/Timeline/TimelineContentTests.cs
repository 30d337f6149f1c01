/*
 * Feeds timeline and template JSON to the engine's asset manager and checks what comes back. Each
 * test writes its files through the fixture, which rescans the content folder, then loads them by
 * path without the extension. Refused content gives null and an error in the host's log that names
 * the file and the place inside it. Accepted content is instantiated or played for a few frames,
 * and the player, its tracks and the log are compared with what was authored.
 */
using Orvel.Engine.Content;
using Orvel.Engine.Timeline;

namespace Orvel.Engine.Tests.Timeline;

public sealed class TimelineContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// its own engine, folder and empty log. The checks for a single error rely on that.
    /// </summary>
    private readonly TimelineFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Each row pairs a bad document with the text that must follow the file name in the error. In
    /// the second row start and duration are each finite, but 1e308 + 1e308 overflows a double to
    /// infinity, so the clip as a whole is blamed and not one of its fields. The last row is cut
    /// off in the middle of the array and so has no place to report.
    /// </summary>
    [Theory]
    [InlineData("""{ "tracks": [ { "kind": "RecordingTrack", "clips": [ { "start": -1, "duration": 1 } ] } ] }""", "tracks[0].clips[0].start: a time is a finite number of seconds, zero or more, not -1")]
    [InlineData("""{ "tracks": [ { "kind": "RecordingTrack", "clips": [ { "start": 1e308, "duration": 1e308 } ] } ] }""", "tracks[0].clips[0]: a clip ends at a finite time")]
    [InlineData("""{ "tracks": [ { "kind": "RecordingTrack", "clips": [ { "start": 0 } ] } ] }""", "tracks[0].clips[0]: a clip has a duration")]
    [InlineData("""{ "tracks": [ { "kind": "RecordingTrack", "clips": [ { "start": 0, "duration": 1, "settings": { "nothing": 1 } } ] } ] }""", "tracks[0].clips[0].settings: RecordingBehaviour has no authored field 'nothing'")]
    [InlineData("""{ "tracks": [ { "kind": "RecordingTrack", "clips": [ { "start": 0, "duration": 1, "settings": { "count": "x" } } ] } ] }""", "tracks[0].clips[0].settings.count: cannot read String as Int32")]
    [InlineData("""{ "tracks": [ { "kind": "RecordingTrack", "clips": [ { "start": 0, "duration": 1, "asset": "Nope" } ] } ] }""", "tracks[0].clips[0].asset: 'Nope' is not a clip asset class of a registered track")]
    [InlineData("""{ "tracks": [ { "kind": "activation", "clips": [ { "start": 0, "duration": 1, "settings": {} } ] } ] }""", "tracks[0].clips[0].settings: PlainTimelineClip has no settings")]
    [InlineData("""{ "tracks": [ { "kind": "RecordingTrack", "markers": [ { "time": 1, "signal": "x" } ] } ] }""", "tracks[0].markers: only signal tracks have markers, and 'RecordingTrack' is not one")]
    [InlineData("""{ "tracks": [ { "kind": "signal", "markers": [ { "time": 1 } ] } ] }""", "tracks[0].markers[0]: a marker names its signal")]
    [InlineData("""{ "tracks": [ { "kind": "RecordingTrack", "failAt": [] } ] }""", "tracks[0].failAt: cannot read Array as Double")]
    [InlineData("""{ "duration": "long", "tracks": [] }""", "duration: expected a number of seconds, not String")]
    [InlineData("""{ "tracks": {} }""", "tracks: expected an array")]
    [InlineData("""{ "tracks": [ """, "not JSON")]
    public void A_bad_timeline_is_refused_with_its_place(string json, string expected)
    {
        _fixture.Write("Assets/Bad.timeline.json", json);

        // A refused file makes the load return null instead of throwing, so the reason can only be
        // read from the log.
        Assert.Null(_fixture.Engine.Assets.Load<TimelineAsset>("Assets/Bad"));
        // One fault must give one error; a follow-up message about the same file would fail here.
        var error = Assert.Single(_fixture.Host.Log.Errors);
        Assert.Contains($"Assets/Bad.timeline.json: {expected}", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_track_of_an_unknown_kind_keeps_its_place_and_output_and_does_nothing()
    {
        // The unknown track carries settings that no class can read. They must not add a second
        // error, because the kind is already reported.
        _fixture.Write("Assets/Later.timeline.json", """
            { "name": "Later", "tracks": [
                { "kind": "CameraTrack", "output": "Cam", "clips": [ { "start": 0, "duration": 3, "settings": { "whatever": [1, 2] } } ] },
                { "kind": "RecordingTrack", "output": "Rec", "clips": [ { "start": 0, "duration": 1 } ] } ] }
            """);

        var asset = _fixture.Engine.Assets.Load<TimelineAsset>("Assets/Later")!;
        var player = _fixture.Caster(asset);
        player.Play();
        _fixture.Host.StepFrames(2, 0.25f);

        Assert.Equal(["Cam", "Rec"], player.Outputs.Select(o => o.Name));
        // The duration of 3 comes from the unknown track's clip, since the known one ends at 1.
        // The unknown track also counts in the graph, which keeps index 1 pointing at the
        // recording track; that one ran in both frames.
        Assert.Equal((3.0, 2, 2), (asset.Duration, player.Graph!.TrackCount, TimelineFixture.Track(asset, 1).Frames));
        var error = Assert.Single(_fixture.Host.Log.Errors);
        Assert.Contains("Assets/Later.timeline.json: tracks[0].kind: timeline 'Later', track 'Cam': 'CameraTrack' is not a track kind (known: activation, animation, RecordingTrack, signal); the track does nothing", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Counts_past_the_bounds_are_refused_before_anything_is_built()
    {
        // One clip more than the limit, each valid in itself, so only the count can be the cause
        // of the refusal.
        var clips = string.Join(',', Enumerable.Repeat("""{ "start": 0, "duration": 0 }""", TimelineContent.MAX_CLIPS + 1));
        // The doubled dollar sign makes single braces plain JSON text and leaves only the doubled
        // braces as an insertion.
        _fixture.Write("Assets/Huge.timeline.json", $$"""{ "tracks": [ { "kind": "RecordingTrack", "clips": [ {{clips}} ] } ] }""");

        Assert.Null(_fixture.Engine.Assets.Load<TimelineAsset>("Assets/Huge"));
        Assert.Contains(_fixture.Host.Log.Errors, e => e.Text.Contains($"tracks[0].clips: {TimelineContent.MAX_CLIPS + 1} entries are more than the {TimelineContent.MAX_CLIPS} allowed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_template_authors_a_player_with_its_asset_end_behaviour_and_bindings()
    {
        // The clips end at 0.5 and 0.25 + 0.5 = 0.75 and the marker sits at 1.25, so the derived
        // duration is 1.25. The comment line and the trailing comma are part of the test: the
        // reader has to accept both.
        _fixture.Write("Assets/Skill.timeline.json", """
            // the duration comes from the last clip or marker when none is written
            { "tracks": [
                { "kind": "activation", "output": "Banner", "clips": [ { "start": 0, "duration": 0.5, "name": "show" } ] },
                { "kind": "RecordingTrack", "output": "Target", "clips": [ { "start": 0.25, "duration": 0.5 } ] },
                { "kind": "signal", "output": "Events", "markers": [ { "time": 1.25, "signal": "done" } ] }, ] }
            """);
        _fixture.Write("Assets/Caster.template.json", """
            { "root": { "name": "Caster",
                "components": [ { "type": "TimelinePlayer", "fields": { "asset": "Assets/Skill", "endBehaviour": "hold", "unscaledTime": true,
                    "bindings": [ { "output": "Banner", "path": "Banner" }, { "output": "Target", "path": "Enemy/Chest" } ] } } ],
                "children": [ { "name": "Banner", "active": false } ] } }
            """);
        // The path "Enemy/Chest" leads outside the caster, so these objects are in the scene
        // before the template is instantiated. The "Banner" path is met by the caster's own child.
        var enemy = _fixture.Engine.CreateObject("Enemy");
        var chest = _fixture.Engine.CreateObject("Chest", enemy.Node);

        var caster = _fixture.Engine.Instantiate(_fixture.Engine.Assets.Load<Template>("Assets/Caster")!);
        var player = caster.GetComponent<TimelinePlayer>()!;
        var banner = caster.Node.Find("Banner")!.Owner;
        // Nothing calls Play here: the template leaves play-on-awake at its default, and the
        // player is running after this first frame at time 0.
        _fixture.Host.Step(0.25f);

        Assert.Equal((TimelineState.Playing, TimelineEndBehaviour.Hold, true, 1.25), (player.State, player.EndBehaviour, player.UnscaledTime, player.Duration));
        Assert.Equal("show", player.Asset!.Tracks[0].Clips[0].DisplayName);
        // The template authors the banner as inactive, so only the activation clip that starts at
        // 0 can have switched it on.
        Assert.True(banner.ActiveSelf);
        Assert.Same(chest, player.GetBinding("Target"));
        // The line before reads the player's binding; this one reads what the track itself was
        // handed, so a binding that resolves but is not passed on would fail here.
        Assert.Same(chest, TimelineFixture.Track(player.Asset, 1).LastBinding);
        Assert.Empty(_fixture.Host.Log.Warnings);
    }

    [Fact]
    public void A_template_naming_a_missing_timeline_is_refused_with_the_place()
    {
        _fixture.Write("Assets/Caster.template.json", """{ "root": { "name": "Caster", "components": [ { "type": "TimelinePlayer", "fields": { "asset": "Assets/None" } } ] } }""");

        // The missing timeline makes the whole template unreadable at load time, before any object
        // is created from it.
        Assert.Null(_fixture.Engine.Assets.Load<Template>("Assets/Caster"));
        Assert.Contains(_fixture.Host.Log.Errors, e => e.Text.Contains("TimelinePlayer.asset: timeline 'Assets/None' is missing or unreadable", StringComparison.Ordinal));
    }
}
