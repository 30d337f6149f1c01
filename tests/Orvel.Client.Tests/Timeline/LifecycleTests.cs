/*
 * Pins the order in which the framework calls a clip's start, update, stop and reset. The clips
 * are probes that write each call to a list; copies made for different players share the
 * template's list, so a test can read it from the loaded asset. Other tests check what copies
 * share and what they own, that one broken track leaves the rest playing, and that a bound object
 * reaches the clip. The first frame after `Play` shows time 0, and later frames add a quarter
 * second.
 */
using System.Globalization;
using Orvel.Engine.Timeline;

namespace Orvel.Client.Tests.Timeline;

public sealed class LifecycleTests : IDisposable
{
    private const float QUARTER = 0.25f;

    private readonly TimelineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A one-second timeline with one clip, one frame of a quarter second per token, after an optional action ("s"
    /// just steps, "P" pauses, "X" stops, "=t" seeks to t). The record is what Play did, then each frame's calls
    /// (its action's included), separated by '|'.
    /// </summary>
    [Theory]
    [InlineData("window inside, played to the end (the last frame is past the clip's end)", 0.25, 0.5, "s s s s s", "X R|X R|S U0|U0.25|U0.5|U0.5 X X R")]
    [InlineData("a clip at 0 is reset, then started, in the first frame; it is active on its end", 0, 0.5, "s s s s", "X R|X R S U0|U0.25|U0.5|U0.5 X")]
    [InlineData("a clip shorter than a frame is stepped over", 0.3, 0.1, "s s s s s", "X R|X R||||X R")]
    [InlineData("held at 0, a clip at 0 is stopped and started again every frame", 0, 0.5, "s P s s", "X R|X R S U0|X R S U0|X R S U0|X R S U0")]
    [InlineData("elapsed time goes through single precision", 0.1, 0.5, "s s", "X R|X R|S U0.15000000596046448")]
    [InlineData("a seek over the window starts nothing; a seek into it starts it", 0.25, 0.25, "s =0.75 =0.25 s =0.9", "X R|X R||S U0|U0.25|U0.25 X")]
    [InlineData("a seek back to 0 resets", 0.25, 0.5, "s s =0 s s", "X R|X R|S U0|X R|S U0|U0.25")]
    [InlineData("a clip still running when the player stops is reset", 0.25, 0.5, "s s X s", "X R|X R|S U0|X R|")]
    public void A_clip_is_started_updated_stopped_and_reset_by_the_window_test(string why, double start, double duration, string frames, string expected)
    {
        var asset = _rig.Timeline(1.0, $$"""{ "kind": "ProbeTrack", "output": "Probe", "clips": [ { "start": {{Number(start)}}, "duration": {{Number(duration)}} } ] }""");
        // Taken from the template before a player exists; the copy that plays writes to this same
        // list.
        var calls = ((ProbeAsset)asset.Tracks[0].Clips[0].Asset).behaviour.Calls;
        var player = _rig.Caster(asset);

        Assert.True(player.Play());
        // The first entry is what `Play` itself caused: "X R", since a reset runs the stop step
        // first.
        var record = new List<string> { string.Join(' ', calls) };
        foreach (var token in frames.Split(' '))
        {
            // Counted before the action, so the calls made by a stop or a seek belong to this
            // frame's entry.
            var before = calls.Count;
            switch (token[0])
            {
                case 'P': player.Pause(); break;
                case 'X': player.Stop(); break;
                // The frame after a seek shows the sought time itself, without adding a quarter:
                // "=0.25" on a clip that starts at 0.25 gives "S U0".
                case '=': player.Time = double.Parse(token[1..], CultureInfo.InvariantCulture); break;
            }

            _rig.Step(QUARTER);
            // A frame without calls adds an empty entry, seen as "||" in the expected text. In the
            // first row the frames show 0, 0.25, 0.5, 0.75 and 1. The last one is past the clip's
            // end at 0.75, so it gives a final update held at the length ("U0.5") and a stop, and
            // then the "X R" of the player ending.
            record.Add(string.Join(' ', calls.Skip(before)));
        }

        Assert.True(expected == string.Join('|', record), $"{why}: {string.Join('|', record)}");
    }

    [Fact]
    public void Every_copy_shares_the_template_s_lists_and_keeps_its_own_values()
    {
        var asset = _rig.Timeline(1.0, """{ "kind": "ProbeTrack", "output": "Probe", "clips": [ { "start": 0, "duration": 1, "settings": { "label": "a" } } ] }""");
        var template = ((ProbeAsset)asset.Tracks[0].Clips[0].Asset).behaviour;
        var first = _rig.Caster(asset, "First");
        var second = _rig.Caster(asset, "Second");
        first.Play();
        second.Play();

        var a = BattleFixtures.Behaviour<ProbeBehaviour>(first);
        var b = BattleFixtures.Behaviour<ProbeBehaviour>(second);
        Assert.NotSame(a, b);
        Assert.NotSame(template, a);
        // Copying a behaviour copies its fields, so a list is shared by reference while a string
        // such as `label` can be replaced on one copy alone.
        Assert.Same(template.Calls, a.Calls);
        Assert.Same(template.Calls, b.Calls);
        Assert.Same(first.SceneObject, a.owner);
        Assert.Same(second.SceneObject, b.owner);

        // `Play` has only reset the clips so far. Their start comes with the next step, so the
        // changed label shows up in the first copy's "S" entry and not in the second's.
        a.label = "changed";
        _rig.Step(QUARTER);
        Assert.Equal("a", b.label);
        Assert.Equal("a", template.label);
        Assert.Contains("changedS", template.Calls);
        Assert.Contains("aS", template.Calls);
    }

    /// <summary>
    /// The first track names an asset class that a probe track can't cast. The exception is caught
    /// per track and logged with the track's output name, and the graph is built from what is left.
    /// </summary>
    [Fact]
    public void A_clip_of_another_asset_class_fails_its_track_s_build_and_the_other_tracks_play()
    {
        var asset = _rig.Timeline(
            1.0,
            """{ "kind": "ProbeTrack", "output": "Wrong", "clips": [ { "start": 0, "duration": 1, "asset": "OrvelFxAsset" } ] }""",
            """{ "kind": "ProbeTrack", "output": "Right", "clips": [ { "start": 0, "duration": 1 } ] }""");
        var player = _rig.Caster(asset);

        player.Play();
        _rig.Step(QUARTER);

        var error = Assert.Single(_rig.Log.Entries, e => e.Level == Orvel.Engine.Core.LogLevel.Error);
        Assert.Contains("'Wrong'", error.Text, StringComparison.Ordinal);
        Assert.Contains("InvalidCastException", error.Text, StringComparison.Ordinal);
        Assert.Equal(1, player.Graph!.TrackCount);
        // Index 1 is the second track of the asset; the graph itself holds just this one.
        Assert.Contains("S", ((ProbeAsset)asset.Tracks[1].Clips[0].Asset).behaviour.Calls);
    }

    [Fact]
    public void The_bound_object_reaches_the_clip_s_start()
    {
        var asset = _rig.Timeline(1.0, """{ "kind": "ProbeTrack", "output": "Target", "clips": [ { "start": 0, "duration": 1 } ] }""");
        var player = _rig.Caster(asset);
        var target = _rig.Engine.CreateObject("Target");
        // Bindings go by the track's output name, so this key must equal the "output" in the JSON.
        player.SetBinding("Target", target);

        player.Play();
        _rig.Step(QUARTER);

        Assert.Same(target, BattleFixtures.Behaviour<ProbeBehaviour>(player).LastBound);
    }

    /// <summary>
    /// Keeps the decimal point in the JSON whatever the machine's culture; a comma would break the
    /// number.
    /// </summary>
    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);
}
