/*
 * Checks the player's clock and life cycle: play, pause, resume, seek, stop, disabling, destroying
 * and changing the asset. The tests drive the host in quarter-second frames and read the recording
 * track's log, the player's state and the number of Stopped events. Play builds the graph at once,
 * the next frame evaluates time 0, and later frames advance. With the end behaviour "stop", the
 * frame that evaluates the end also stops the player and raises Stopped.
 */
using System.Globalization;
using Orvel.Engine.Timeline;

namespace Orvel.Engine.Tests.Timeline;

public sealed class TimelinePlayerTests : IDisposable
{
    /// <summary>
    /// A quarter has an exact binary form, so sums such as 0.75 and 1 come out exact and can be
    /// compared as text and without a tolerance.
    /// </summary>
    private const float QUARTER = 0.25f;

    /// <summary>
    /// The written duration of 1 outlasts the only clip, which ends at 0.5, so the player's end is
    /// set by the duration and not by the clip.
    /// </summary>
    private const string ONE_SECOND = """
        { "name": "Skill", "duration": 1.0,
          "tracks": [ { "kind": "RecordingTrack", "output": "Rec", "clips": [ { "start": 0, "duration": 0.5, "settings": { "label": "a" } } ] } ] }
        """;

    private readonly TimelineFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Each token is one frame of a quarter second, after an optional action: "s" just steps, "P" pauses, "R"
    /// resumes, "X" stops, "=t" seeks to t. The record lists the track's start, each evaluated time (j: a seek)
    /// and its stop.
    /// </summary>
    [Theory]
    [InlineData("stop", "s s s s s s", "start 0 0.25 0.5 0.75 1 stop", 1)]
    [InlineData("hold", "s s s s s s s", "start 0 0.25 0.5 0.75 1 1 1", 0)]
    [InlineData("hold", "s s s s s X s", "start 0 0.25 0.5 0.75 1 stop", 1)]
    [InlineData("stop", "s s P s s R s", "start 0 0.25 0.25 0.25 0.25 0.5 0.75", 0)]
    [InlineData("stop", "P s s", "start 0 0 0", 0)]
    [InlineData("stop", "s =0.75 s s", "start 0 0.75j 1 stop", 1)]
    [InlineData("stop", "s s s =0.25 s", "start 0 0.25 0.5 0.25j 0.5", 0)]
    [InlineData("stop", "s =5 s", "start 0 1j stop", 1)]
    [InlineData("stop", "s P =0.75 s R s", "start 0 0 0.75j 0.75 1 stop", 1)]
    public void The_player_keeps_time_frame_by_frame(string endBehaviour, string frames, string expected, int stoppedEvents)
    {
        var asset = _fixture.Timeline("Skill", ONE_SECOND);
        var player = _fixture.Caster(asset);
        player.EndBehaviour = Enum.Parse<TimelineEndBehaviour>(endBehaviour, ignoreCase: true);
        var stopped = 0;
        player.Stopped += _ => stopped++;

        Assert.True(player.Play());
        foreach (var token in frames.Split(' '))
        {
            // The letter "s" has no case, so such a token goes straight to the step below. The
            // other tokens act first and then step too.
            switch (token[0])
            {
                case 'P': player.Pause(); break;
                case 'R': player.Resume(); break;
                case 'X': player.Stop(); break;
                case '=': player.Time = double.Parse(token[1..], CultureInfo.InvariantCulture); break;
            }

            _fixture.Host.Step(QUARTER);
        }

        // The skip passes the mixer and clip entries. In "s =5 s" the first frame logs 0, the seek
        // is limited to 1 and logged as 1j, and the same frame stops the player, so the last step
        // adds nothing. A paused frame is evaluated again at its old time, without a "j".
        Assert.Equal(expected, string.Join(' ', TimelineFixture.Track(asset, 0).Calls.Skip(2)));
        Assert.Equal(stoppedEvents, stopped);
        // A Stopped event means the player is stopped; otherwise a row with "P" and no "R" must
        // end paused, and the rest are still playing.
        Assert.Equal(stoppedEvents == 1 ? TimelineState.Stopped : frames.Contains('P', StringComparison.Ordinal) && !frames.Contains('R', StringComparison.Ordinal) ? TimelineState.Paused : TimelineState.Playing, player.State);
    }

    [Fact]
    public void Unscaled_players_run_while_the_game_clock_is_stopped()
    {
        var asset = _fixture.Timeline("Skill", ONE_SECOND);
        var scaled = _fixture.Caster(asset, "Scaled");
        var unscaled = _fixture.Caster(asset, "Unscaled");
        unscaled.UnscaledTime = true;
        _fixture.Engine.Time.TimeScale = 0;

        scaled.Play();
        unscaled.Play();
        _fixture.Host.StepFrames(3, QUARTER);

        // Three frames take the unscaled player to 0, 0.25 and 0.5. The times are read from the
        // players because both use one asset and their log entries would be mixed in one list.
        Assert.Equal((0.0, 0.5), (scaled.Time, unscaled.Time));
    }

    [Fact]
    public void Disabling_or_destroying_stops_the_player_once_and_enabling_plays_on_awake()
    {
        var asset = _fixture.Timeline("Skill", ONE_SECOND);
        var player = _fixture.Caster(asset);
        var stopped = 0;
        player.Stopped += _ => stopped++;
        player.PlayOnAwake = true;

        // The object was already active when play-on-awake was switched on, so the first run is
        // started by hand.
        player.Play();
        _fixture.Host.Step(QUARTER);
        // The state is checked without another frame: switching the object off stops the player
        // and raises Stopped at once.
        player.SceneObject.SetActive(false);
        Assert.Equal((TimelineState.Stopped, 1), (player.State, stopped));

        player.SceneObject.SetActive(true);
        Assert.Equal(TimelineState.Playing, player.State);
        player.SceneObject.Destroy();
        Assert.Equal((TimelineState.Stopped, 2), (player.State, stopped));
        // The log covers both runs. The second has no evaluated time, because the object was
        // destroyed before a frame was stepped, but it still gets its stop.
        Assert.Equal("mixer Rec 1,clip Rec a,start,0,stop,mixer Rec 1,clip Rec a,start,stop", string.Join(',', TimelineFixture.Track(asset, 0).Calls));
    }

    [Fact]
    public void Play_resumes_a_paused_player_and_restarts_only_through_an_asset()
    {
        var asset = _fixture.Timeline("Skill", ONE_SECOND);
        var player = _fixture.Caster(asset);
        var stopped = 0;
        player.Stopped += _ => stopped++;

        player.Play();
        _fixture.Host.StepFrames(2, QUARTER);
        player.Pause();
        // On a paused player Play continues from 0.25, so the next frame stands at 0.5 and no
        // Stopped event is raised.
        player.Play();
        _fixture.Host.Step(QUARTER);
        Assert.Equal((TimelineState.Playing, 0.5, 0), (player.State, player.Time, stopped));

        // Passing an asset, even the one in use, stops the current run first. That raises Stopped
        // once, and the next frame is back at 0.
        player.Play(asset);
        _fixture.Host.Step(QUARTER);
        Assert.Equal((0.0, 1), (player.Time, stopped));
    }

    [Fact]
    public void A_listener_may_play_again_from_the_stopped_event_and_a_failing_one_is_logged()
    {
        var asset = _fixture.Timeline("Skill", """{ "duration": 0.25, "tracks": [ { "kind": "RecordingTrack", "output": "Rec" } ] }""");
        var player = _fixture.Caster(asset);
        var plays = 0;
        // The failing listener is added first, so the second one can run only if the exception is
        // caught for each listener separately.
        player.Stopped += _ => throw new InvalidOperationException("listener broke");
        player.Stopped += p =>
        {
            // The first Stopped event plays again and the second does not; without the count the
            // timeline would restart at each end.
            if (++plays < 2)
            {
                p.Play();
            }
        };

        player.Play();
        _fixture.Host.StepFrames(4, QUARTER);

        // Four frames give two runs of 0 and 0.25, since the replay starts inside the event and
        // evaluates 0 in the next frame. The track has no clips, so only the mixer entries need
        // filtering out.
        Assert.Equal("start 0 0.25 stop start 0 0.25 stop", string.Join(' ', TimelineFixture.Track(asset, 0).Calls.Where(c => !c.StartsWith("mixer", StringComparison.Ordinal))));
        Assert.Equal(2, _fixture.Host.Log.Errors.Count(e => e.Text.Contains("a Stopped listener failed: InvalidOperationException: listener broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_listener_that_plays_again_when_the_asset_changes_plays_the_new_timeline()
    {
        var first = _fixture.Timeline("Skill", ONE_SECOND);
        var second = _fixture.Timeline("Second", ONE_SECOND);
        var third = _fixture.Timeline("Third", ONE_SECOND);
        var player = _fixture.Caster(first);
        var replay = true;
        var stopped = 0;
        player.Stopped += p =>
        {
            stopped++;
            if (replay)
            {
                p.Play();
            }
        };

        player.Play();
        // Changing the asset of a playing player raises Stopped, and the listener plays from
        // inside that event. The new asset must already be in place by then, or the listener would
        // start the old timeline again.
        player.Asset = second;
        Assert.Same(second, player.Graph!.Asset);

        player.Play(third);
        Assert.Same(third, player.Graph!.Asset);
        // One event for each change: the run the listener starts during Play(third) is kept, not
        // stopped and started a second time.
        Assert.Equal(2, stopped);
        // Keeps the listener from starting another run should the player be stopped while the
        // fixture is disposed.
        replay = false;
    }
}
