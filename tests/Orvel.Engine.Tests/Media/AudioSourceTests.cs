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
        for (var i = 0; i < 6; i++)
        {
            test.Step(0.1f);
        }

        Assert.True(source.IsPlaying);
        for (var i = 0; i < 11; i++)
        {
            test.Step(0.1f);
        }

        Assert.False(source.IsPlaying, "the sound ended a second after it started");

        source.Loop = true;
        source.Play();
        for (var i = 0; i < 30; i++)
        {
            test.Step(0.1f);
        }

        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    /// <summary>A silent 8 kHz mono 16-bit WAV of a length.</summary>
    private static byte[] Wav(float seconds)
    {
        var samples = (int)(8000 * seconds);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        writer.Write("RIFF"u8);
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
}
