/*
 * Checks that an action clip starts an animator state on the caster and that an audio clip plays,
 * overlaps and cuts its sound. The rig plays timelines in steps of a tenth of a second. For sound,
 * the engine's audio output is replaced by a RecordingOutput before play, which hands out voices
 * that read the engine's unscaled time. Tests look at those voices, at the AudioSource components
 * on the caster and at the error log.
 */
using Orvel.Client.Timeline.Animation;
using Orvel.Client.Timeline.Audio;
using Orvel.Engine.Animation;
using Orvel.Engine.Audio;
using Orvel.Engine.Core;

namespace Orvel.Client.Tests.Timeline;

/// <summary>The animation and audio tracks, which act on the caster itself.</summary>
public sealed class CasterTrackTests : IDisposable
{
    /// <summary>
    /// Not exact in binary, so times are chosen or compared with room to spare.
    /// </summary>
    private const float TENTH = 0.1f;

    /// <summary>
    /// The state attack_3 plays the clip idle and no clip is called attack_3. It separates having a
    /// state of that name from having a clip of that name.
    /// </summary>
    private const string ACTIONS = """
        { "type": "Animator", "fields": { "controller": {
            "clips": [ { "name": "idle", "length": 1 }, { "name": "attack_2_1", "length": 1 } ],
            "states": [ { "name": "idle", "clip": "idle" }, { "name": "attack_2_1", "clip": "attack_2_1" }, { "name": "attack_3", "clip": "idle" } ] } } }
        """;

    private readonly TimelineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The first case switches state. The second only previews, and the third has a state but no
    /// clip of its name, so both stay on idle.
    /// </summary>
    [Theory]
    [InlineData("attack_2_1", false, "attack_2_1")]
    [InlineData("attack_2_1", true, "idle")]
    [InlineData("attack_3", false, "idle")]
    public void An_action_clip_plays_its_state_when_the_controller_has_a_clip_of_its_name_and_the_game_plays(string action, bool preview, string expected)
    {
        var asset = _rig.Timeline(1, $$"""{ "kind": "OrvelAnimationTrack", "output": "Action", "clips": [ { "start": 0.2, "duration": 0.3, "settings": { "PropType": "{{action}}" } } ] }""");
        var caster = BattleFixtures.Character(_rig, "Hero", default, components: ACTIONS);
        var player = TimelineRig.Caster(caster, asset);
        // A known starting state, so that an action which does not play is visible as idle.
        Assert.True(caster.GetComponent<Animator>()!.Play("idle"));

        if (preview)
        {
            // Evaluating at 0.3, inside the clip's 0.2 to 0.5, shows the timeline without playing
            // it.
            player.Evaluate(0.3);
        }
        else
        {
            player.Play();
            // Four frames show times 0, 0.1, 0.2 and 0.3, so the clip has begun.
            _rig.StepFrames(4, TENTH);
        }

        Assert.Equal(expected, caster.GetComponent<Animator>()!.CurrentState);
        // The clip is looked up in preview as well; only starting the state is held back.
        Assert.Equal(action == "attack_2_1" ? action : null, BattleFixtures.Behaviour<OrvelAnimatorBehaviour>(player)._clip?.Name);

        // The state keeps playing after the clip.
        if (!preview)
        {
            _rig.StepFrames(4, TENTH);
            Assert.Equal(expected, caster.GetComponent<Animator>()!.CurrentState);
        }
    }

    [Fact]
    public void A_short_audio_clip_cuts_its_longer_sound_at_its_end()
    {
        // Sounds last 2 seconds against a clip of 0.4, so a voice that falls silent early must
        // have been stopped by the clip.
        var output = new RecordingOutput(() => _rig.Engine.Time.UnscaledTime, length: 2);
        _rig.Engine.Audio().Output = output;
        _rig.WriteBytes("Assets/Art/Audio/SFX/slash.wav", [1, 2, 3]);
        var asset = _rig.Timeline(3, """{ "kind": "OrvelAudioTrack", "output": "Sound", "clips": [ { "start": 0, "duration": 0.4, "settings": { "AudioFileName": "slash.wav" } } ] }""");
        var player = _rig.Caster(asset);

        player.Play();
        _rig.StepFrames(4, TENTH);
        var voice = Assert.Single(output.Voices);
        Assert.Equal("slash", voice.Clip.Name);
        Assert.True(voice.IsPlaying);
        // The source is added to the caster for the clip's time and is gone once the clip has
        // ended, as the last assertion shows.
        Assert.NotNull(player.SceneObject.GetComponent<AudioSource>());

        _rig.StepFrames(2, TENTH);
        Assert.False(voice.IsPlaying);
        // A cut can only happen on a frame, so the test accepts a range after 0.4 instead of one
        // moment.
        Assert.InRange(voice.StoppedAt, 0.4, 0.6);
        Assert.Null(player.SceneObject.GetComponent<AudioSource>());
    }

    [Fact]
    public void Overlapping_audio_clips_play_side_by_side_and_a_missing_sound_names_its_path()
    {
        var output = new RecordingOutput(() => _rig.Engine.Time.UnscaledTime, length: 2);
        _rig.Engine.Audio().Output = output;
        _rig.WriteBytes("Assets/Art/Audio/SFX/a.wav", [1]);
        var asset = _rig.Timeline(
            1,
            """{ "kind": "OrvelAudioTrack", "output": "Sound", "clips": [ { "start": 0, "duration": 0.5, "settings": { "AudioFileName": "a.wav" } }, { "start": 0.1, "duration": 0.5, "settings": { "AudioFileName": "a.wav" } }, { "start": 0.1, "duration": 0.5, "settings": { "AudioFileName": "none.wav" } } ] }""");
        var player = _rig.Caster(asset);

        player.Play();
        // The third frame is at 0.2, when the three clips overlap.
        _rig.StepFrames(3, TENTH);

        Assert.Equal(2, output.Voices.Count(v => v.IsPlaying));
        // The clip whose sound is missing still has its own source, which is why there are three
        // sources but two playing voices.
        Assert.Equal(3, player.SceneObject.GetComponents<AudioSource>().Count);
        Assert.Contains("AssetLoaderForTimeline LoadAudioClip failed: Assets/Art/Audio/SFX/none.wav", _rig.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
    }

    /// <summary>An audio output whose every sound lasts <paramref name="length"/> seconds, remembering when each was cut.</summary>
    private sealed class RecordingOutput(Func<double> clock, double length) : IAudioOutput
    {
        public List<Voice> Voices { get; } = [];

        /// <summary>
        /// Volume, pitch and loop are ignored. The voice's natural end is fixed here as the present
        /// time plus the length.
        /// </summary>
        public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            var voice = new Voice(clip, clock, clock() + length);
            Voices.Add(voice);
            return voice;
        }

        public sealed class Voice(AudioClip clip, Func<double> clock, double end) : IAudioVoice
        {
            public AudioClip Clip => clip;

            /// <summary>
            /// NaN means never cut. A sound that runs out by itself leaves it so, which tells the
            /// two endings apart.
            /// </summary>
            public double StoppedAt { get; private set; } = double.NaN;

            /// <summary>
            /// Worked out from the clock on every read, so a voice ends without anything having to
            /// update it.
            /// </summary>
            public bool IsPlaying => double.IsNaN(StoppedAt) && clock() < end;

            public float Volume { set { } }

            public void Stop() => StoppedAt = clock();
        }
    }
}
