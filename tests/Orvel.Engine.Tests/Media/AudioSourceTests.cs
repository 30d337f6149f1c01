/*
 * Checks playback timing on the output a test host starts with, and volume arithmetic on an output
 * that records it. Both tests build their clip with Wav, put AudioSource components on objects of
 * an EngineTestHost and drive them directly. The timing test moves the clock with Step, while the
 * volume test runs no frame and reads what RecordingOutput was told. That output is installed
 * before a source plays, because a voice is recorded at the moment Play reaches it.
 */
using System.Text;
using Orvel.Engine.Audio;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Media;

public sealed class AudioSourceTests
{
    [Fact]
    public void A_delayed_sound_waits_then_plays_for_its_length_on_the_silent_output()
    {
        using var test = new EngineTestHost();
        var clip = new AudioClip("beep", Wav(seconds: 1), ".WAV");
        Assert.Equal("wav", clip.Format);
        Assert.Equal(1f, clip.Length, 3);
        var source = test.Engine.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;

        source.PlayDelayed(0.5f);
        Assert.True(source.IsPlaying, "a sound waiting out its delay counts as playing");
        // Six steps make 0.6 s, just past the 0.5 s delay, so the clip itself is now sounding.
        for (var i = 0; i < 6; i++)
        {
            test.Step(0.1f);
        }

        Assert.True(source.IsPlaying);
        // Eleven more steps bring the clock to 1.7 s, beyond the 1.5 s at which delay and clip
        // have both run out.
        for (var i = 0; i < 11; i++)
        {
            test.Step(0.1f);
        }

        Assert.False(source.IsPlaying, "the sound ended a second after it started");

        source.Loop = true;
        source.Play();
        // Three seconds is three times the clip's length, so it is the loop that keeps the source
        // playing.
        for (var i = 0; i < 30; i++)
        {
            test.Step(0.1f);
        }

        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_master_volume_scales_playing_and_later_sounds_and_refuses_what_is_not_a_number()
    {
        using var test = new EngineTestHost();
        var output = new RecordingOutput();
        var audio = test.Engine.Audio();
        audio.Output = output;
        var clip = new AudioClip("beep", Wav(seconds: 1), "wav");
        var music = test.Engine.CreateObject("Music").AddComponent<AudioSource>();
        (music.Clip, music.Volume, music.Loop) = (clip, 0.5f, true);
        music.Play();
        var ended = test.Engine.CreateObject("Ended").AddComponent<AudioSource>();
        ended.Clip = clip;
        ended.Play();
        ended.Stop();

        // The playing voice goes from 0.5 × 1 to 0.5 × 0.5 = 0.25 without a frame being run. The
        // stopped one gets no update and keeps its starting volume.
        audio.MasterVolume = 0.5f;
        Assert.Equal([0.5f, 0.25f], output.Voices[0].Volumes);
        Assert.Equal([1f], output.Voices[1].Volumes);

        music.Volume = 1f;
        var hit = test.Engine.CreateObject("Hit").AddComponent<AudioSource>();
        (hit.Clip, hit.Volume) = (clip, 0.8f);
        // A sound started later begins at the product, 0.8 × 0.5 = 0.4.
        hit.Play();
        Assert.Equal(0.5f, output.Voices[0].Volumes[^1]);
        Assert.Equal(0.4f, output.Voices[2].Volumes[0], 5);

        // Finite values are clamped to the range 0 to 1 rather than refused.
        foreach (var (value, kept) in new[] { (1.5f, 1f), (-2f, 0f), (0.25f, 0.25f) })
        {
            audio.MasterVolume = value;
            Assert.Equal(kept, audio.MasterVolume);
        }

        Assert.Equal(0.25f, output.Voices[0].Volumes[^1]);
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => audio.MasterVolume = bad);
        }

        Assert.Equal(0.25f, audio.MasterVolume);
        Assert.Equal(0.25f, output.Voices[0].Volumes[^1]);
    }

    /// <summary>A silent 8 kHz mono 16-bit WAV of a length.</summary>
    private static byte[] Wav(float seconds)
    {
        var samples = (int)(8000 * seconds);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        // The byte span is written raw; a string would get a length prefix and spoil the header.
        writer.Write("RIFF"u8);
        // The RIFF size counts the bytes after this field: 36 + 16000 = 16036 for one second.
        writer.Write(36 + (samples * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(8000);
        writer.Write(16000);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        writer.Write(new byte[samples * 2]);
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>Keeps every volume each sound was given, from the one it started at.</summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public List<Voice> Voices { get; } = [];

        public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            var voice = new Voice(volume);
            Voices.Add(voice);
            return voice;
        }

        public sealed class Voice(float volume) : IAudioVoice
        {
            private bool _stopped;

            public List<float> Volumes { get; } = [volume];

            /// <summary>
            /// Time does not end this voice, so it counts as playing until Stop.
            /// </summary>
            public bool IsPlaying => !_stopped;

            public float Volume { set => Volumes.Add(value); }

            public void Stop() => _stopped = true;
        }
    }
}
