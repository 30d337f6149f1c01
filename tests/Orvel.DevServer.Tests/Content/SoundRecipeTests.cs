/*
 * Renders short JSON sound recipes to WAV bytes and checks the header, pitch, envelope, noise and
 * refusals by measuring the samples. Render converts a recipe and Samples strips the header,
 * leaving 16-bit values that ZeroCrossings and Peak reduce to numbers a test can bound. The
 * measurements use ranges, because sampling and rounding shift them slightly. Recipes that cannot
 * be played must throw InvalidDataException with a message that names the cause.
 */
using System.Buffers.Binary;
using System.Text;
using Orvel.DevServer.Content;
using Orvel.Engine.Audio;

namespace Orvel.DevServer.Tests.Content;

public sealed class SoundRecipeTests
{
    private readonly SoundRecipeConverter _converter = new();

    [Fact]
    public void The_fixture_becomes_a_mono_16_bit_wav_of_length_times_rate_samples_whose_length_the_engine_reads()
    {
        var wav = _converter.Convert(Fixture.Read(Fixture.HIT), Fixture.HIT);

        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        // The RIFF size field counts the bytes after itself, so it leaves out the first 8.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        // By the WAV layout these are the format (1 is PCM), the channel count, the sample rate
        // and the bits per sample.
        Assert.Equal((1, 1, 24000, 16), (Int16(wav, 20), Int16(wav, 22), BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)), Int16(wav, 34)));
        // Offset 40 holds the size of the sample data: 0.25 s at 24000 samples a second and 2
        // bytes each is 12000 bytes.
        Assert.Equal(0.25 * 24000 * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(0.25f, new AudioClip("Hit.wav", wav, "wav").Length, 4);
        // A correct header could still precede silence, so at least one sample must be clearly
        // loud.
        Assert.Contains(Samples(wav), s => Math.Abs((int)s) > 8000);
    }

    /// <summary>
    /// Expected crossings are twice the cycles in one second. The linear sweep from 100 to 300 Hz
    /// averages 200 Hz, giving 400. The exponential one from 100 to 400 Hz runs through 300 / ln 4,
    /// about 216.4 cycles, giving about 433. The low-passed square keeps its 50 Hz pitch, giving
    /// 100, because the filter rounds its edges without adding crossings.
    /// </summary>
    public static TheoryData<string, double> Pitches => new()
    {
        // one layer of one second at 44100 Hz, zero crossings expected (two a cycle)
        { """{ "wave": "sine", "frequency": 440 }""", 880 },
        { """{ "wave": "sine", "frequency": 100, "frequencyEnd": 300 }""", 400 },
        { """{ "wave": "sine", "frequency": 100, "frequencyEnd": 400, "sweep": "exponential" }""", 2 * 300 / Math.Log(4) },
        { """{ "wave": "square", "frequency": 50, "lowPass": 2000 }""", 100 },
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void A_layer_sounds_at_its_frequency_and_follows_its_sweep(string layer, double crossings)
    {
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay as text.
        var samples = Render($$"""{ "length": 1, "layers": [ {{layer}} ] }""");

        Assert.Equal(44100, samples.Length);
        // Two crossings either way allow for where the wave happens to stand at the first and last
        // sample.
        Assert.InRange(ZeroCrossings(samples), crossings - 2, crossings + 2);
    }

    [Fact]
    public void The_envelope_rises_holds_and_releases_into_silence_and_a_layer_sounds_only_between_its_start_and_end()
    {
        // At 10000 samples a second the layer covers samples 1000 to 4000. Attack runs to 1500,
        // decay to 2000, the hold at half level to 3000, and the release takes the last 1000.
        var samples = Render("""
            { "length": 0.5, "sampleRate": 10000, "layers": [
              { "wave": "square", "frequency": 100, "start": 0.1, "length": 0.3,
                "envelope": { "attack": 0.05, "decay": 0.05, "sustain": 0.5, "release": 0.1 } } ] }
            """);

        Assert.All(samples[..1000], s => Assert.Equal(0, s));
        Assert.All(samples[4000..], s => Assert.Equal(0, s));
        // Only a tenth of the attack has passed by sample 1050, so the peak must be above silence
        // yet no more than about half of full scale.
        Assert.InRange(Peak(samples[1000..1050]), 1, 16400);
        Assert.InRange(Peak(samples[1450..1550]), 32000, 32767);
        // Half of the full scale 32767 is about 16384.
        Assert.InRange(Peak(samples[2000..3000]), 16000, 16800);
        // With 10 of 1000 release samples left, a straight fall from half level leaves 0.5 * 0.01
        // * 32767, about 164, which is under 200.
        Assert.InRange(Peak(samples[3990..4000]), 0, 200);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        const string recipe = """{ "length": 0.1, "seed": SEED, "layers": [ { "wave": "noise", "lowPass": 3000 } ] }""";

        var first = Render(recipe.Replace("SEED", "3", StringComparison.Ordinal));

        Assert.Equal(first, Render(recipe.Replace("SEED", "3", StringComparison.Ordinal)));
        Assert.NotEqual(first, Render(recipe.Replace("SEED", "4", StringComparison.Ordinal)));
        Assert.Contains(first, s => s != 0);
    }

    /// <summary>
    /// The misspelt "lenght" is refused although a valid length is there too, so unknown names are
    /// not ignored. A saw at 5000 Hz breaks the limit of half the sample rate, 4000 Hz at 8000. A
    /// start equal to the length is already too late, and layers are numbered from 1 in messages.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "wave": "sine", "frequency": 440 } ] }""", "length")]
    [InlineData("""{ "lenght": 1, "length": 1, "layers": [ { "wave": "sine", "frequency": 440 } ] }""", "lenght")]
    [InlineData("""{ "length": 1, "layers": [ { "wave": "buzz", "frequency": 440 } ] }""", "cannot be read")]
    [InlineData("""{ "length": 1, "layers": [ { "wave": "sine" } ] }""", "layer 1: a sine needs a frequency")]
    [InlineData("""{ "length": 1, "sampleRate": 8000, "layers": [ { "wave": "saw", "frequency": 5000 } ] }""", "at most 4000 Hz")]
    [InlineData("""{ "length": 1, "layers": [ { "wave": "sine", "frequency": 440, "envelope": { "sustain": 2 } } ] }""", "sustain 2 must be 0 to 1")]
    [InlineData("""{ "length": 1, "layers": [ { "wave": "noise", "start": 1 } ] }""", "start 1 s must lie within")]
    [InlineData("""{ "length": 0, "layers": [ { "wave": "noise" } ] }""", "length 0 s")]
    [InlineData("""{ "length": 1, "layers": [] }""", "0 layers")]
    [InlineData("""{ "length": 1, "layers": [ null ] }""", "layer 1 is null")]
    [InlineData("""not json""", "cannot be read")]
    public void A_recipe_that_cannot_be_played_is_refused_with_the_reason(string recipe, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => _converter.Convert(Encoding.UTF8.GetBytes(recipe), "Bad.sfx.json"));

        Assert.Contains(reason, error.Message);
    }

    private short[] Render(string recipe) => Samples(_converter.Convert(Encoding.UTF8.GetBytes(recipe), "Test.sfx.json"));

    private static short[] Samples(byte[] wav)
    {
        // Each sample takes 2 bytes, and everything after the header is taken as samples, so this
        // holds only while the converter writes nothing behind them.
        var samples = new short[(wav.Length - WavFile.HEADER_BYTES) / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(WavFile.HEADER_BYTES + (i * 2)));
        }

        return samples;
    }

    private static int Int16(byte[] bytes, int offset) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(offset));

    /// <summary>
    /// Widening to int comes first because Math.Abs throws on the lowest short, -32768, which has
    /// no positive counterpart.
    /// </summary>
    private static int Peak(short[] samples) => samples.Max(s => Math.Abs((int)s));

    private static int ZeroCrossings(short[] samples)
    {
        var crossings = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            // Zero counts as positive, so a sample that lands on it is not counted twice: 5, 0, -3
            // is one crossing and 5, 0, 3 is none.
            crossings += (samples[i - 1] < 0) != (samples[i] < 0) ? 1 : 0;
        }

        return crossings;
    }
}
