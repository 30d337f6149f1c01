namespace Orvel.DevServer.Content;

/// <summary>Renders a sound recipe into 16-bit samples; the same recipe always gives the same samples.</summary>
internal static class SoundSynth
{
    public const double MAX_SECONDS = 30;
    public const int MIN_RATE = 8000;
    public const int MAX_RATE = 96000;
    public const int MAX_LAYERS = 32;

    /// <exception cref="InvalidDataException">The recipe asks for something that cannot be played; the message says what.</exception>
    public static short[] Render(SoundRecipe recipe)
    {
        Check(recipe);
        var count = (int)Math.Round(recipe.Length * recipe.SampleRate, MidpointRounding.AwayFromZero);
        var mix = new double[count];
        for (var i = 0; i < recipe.Layers.Count; i++)
        {
            AddLayer(mix, recipe.Layers[i], recipe, Seed(recipe.Seed, i));
        }

        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            // Louder than full scale is clipped: keep the layers' gains to a sum of 1 or less for a clean sound.
            samples[i] = (short)Math.Round(Math.Clamp(mix[i], -1, 1) * short.MaxValue);
        }

        return samples;
    }

    private static void AddLayer(double[] mix, SoundLayer layer, SoundRecipe recipe, ulong seed)
    {
        double rate = recipe.SampleRate;
        var length = layer.Length ?? (recipe.Length - layer.Start);
        var first = (int)Math.Round(layer.Start * rate, MidpointRounding.AwayFromZero);
        var end = Math.Min(mix.Length, first + (int)Math.Round(length * rate, MidpointRounding.AwayFromZero));
        var noise = new NoiseSource(seed);
        var phase = 0.0;
        var held = noise.Next();
        var filtered = 0.0;
        for (var i = first; i < end; i++)
        {
            var t = (i - first) / rate;
            var along = length > 0 ? t / length : 0;
            var frequency = FrequencyAt(layer, along);
            double value;
            if (layer.Wave == SoundWave.Noise)
            {
                phase += layer.Frequency is null ? 1 : frequency / rate;
                if (phase >= 1)
                {
                    phase -= Math.Floor(phase);
                    held = noise.Next();
                }

                value = held;
            }
            else
            {
                value = Oscillator(layer.Wave, phase);
                phase += frequency / rate;
                phase -= Math.Floor(phase);
            }

            if (layer.LowPass is { } cutoff)
            {
                var now = cutoff + (((layer.LowPassEnd ?? cutoff) - cutoff) * along);
                filtered += (1 - Math.Exp(-2 * Math.PI * now / rate)) * (value - filtered);
                value = filtered;
            }

            mix[i] += value * layer.Gain * Level(layer.Envelope, t, length);
        }
    }

    private static double FrequencyAt(SoundLayer layer, double along)
    {
        var start = layer.Frequency ?? 0;
        var end = layer.FrequencyEnd ?? start;
        return layer.Sweep == SoundSweep.Exponential && start > 0 && end > 0
            ? start * Math.Pow(end / start, along)
            : start + ((end - start) * along);
    }

    private static double Oscillator(SoundWave wave, double phase) => wave switch
    {
        SoundWave.Sine => Math.Sin(2 * Math.PI * phase),
        SoundWave.Square => phase < 0.5 ? 1 : -1,
        SoundWave.Saw => (2 * phase) - 1,
        _ => 1 - (4 * Math.Abs(phase - 0.5)),
    };

    /// <summary>The envelope's level t seconds into a layer of the given length.</summary>
    private static double Level(SoundEnvelope envelope, double t, double length)
    {
        double rise;
        if (t < envelope.Attack)
        {
            rise = t / envelope.Attack;
        }
        else if (t < envelope.Attack + envelope.Decay)
        {
            rise = 1 - ((1 - envelope.Sustain) * (t - envelope.Attack) / envelope.Decay);
        }
        else
        {
            rise = envelope.Sustain;
        }

        // The fade works on whatever level the layer has reached, so a short layer still ends in silence.
        var fade = envelope.Release > 0 ? Math.Clamp((length - t) / envelope.Release, 0, 1) : 1;
        return rise * fade;
    }

    private static ulong Seed(int seed, int layer) => ((ulong)(uint)seed << 32) | (uint)layer;

    private static void Check(SoundRecipe recipe)
    {
        if (!(recipe.Length > 0 && recipe.Length <= MAX_SECONDS))
        {
            throw new InvalidDataException($"length {recipe.Length} s: a sound lasts more than 0 and at most {MAX_SECONDS} s");
        }

        if (recipe.SampleRate is < MIN_RATE or > MAX_RATE)
        {
            throw new InvalidDataException($"sampleRate {recipe.SampleRate}: it must be {MIN_RATE} to {MAX_RATE}");
        }

        if (recipe.Layers.Count is 0 or > MAX_LAYERS)
        {
            throw new InvalidDataException($"{recipe.Layers.Count} layers: a sound has 1 to {MAX_LAYERS}");
        }

        for (var i = 0; i < recipe.Layers.Count; i++)
        {
            if (recipe.Layers[i] is null)
            {
                throw new InvalidDataException($"layer {i + 1} is null");
            }

            if (Problem(recipe.Layers[i], recipe) is { } problem)
            {
                throw new InvalidDataException($"layer {i + 1}: {problem}");
            }
        }
    }

    private static string? Problem(SoundLayer layer, SoundRecipe recipe)
    {
        var nyquist = recipe.SampleRate / 2.0;
        var needsPitch = layer.Wave != SoundWave.Noise;
        var envelope = layer.Envelope;
        return (layer, envelope) switch
        {
            _ when needsPitch && layer.Frequency is null => $"a {layer.Wave.ToString().ToLowerInvariant()} needs a frequency",
            _ when !InRange(layer.Frequency, nyquist) || !InRange(layer.FrequencyEnd, nyquist) => $"frequencies must be more than 0 and at most {nyquist} Hz (half the sample rate)",
            _ when !InRange(layer.LowPass, nyquist) || !InRange(layer.LowPassEnd, nyquist) => $"low-pass cut-offs must be more than 0 and at most {nyquist} Hz",
            _ when layer.LowPassEnd is not null && layer.LowPass is null => "lowPassEnd needs a lowPass to start from",
            _ when !(layer.Start >= 0 && layer.Start < recipe.Length) => $"start {layer.Start} s must lie within the sound's {recipe.Length} s",
            _ when layer.Length is { } length && !(length > 0 && length <= MAX_SECONDS) => $"length {length} s must be more than 0 and at most {MAX_SECONDS} s",
            _ when !(double.IsFinite(layer.Gain) && layer.Gain >= 0) => $"gain {layer.Gain} must be 0 or more",
            _ when envelope is null => "envelope is null",
            _ when !(IsTime(envelope.Attack) && IsTime(envelope.Decay) && IsTime(envelope.Release)) => $"envelope times must be 0 to {MAX_SECONDS} s",
            _ when !(envelope.Sustain is >= 0 and <= 1) => $"envelope sustain {envelope.Sustain} must be 0 to 1",
            _ => null,
        };
    }

    private static bool InRange(double? hertz, double nyquist) => hertz is not { } value || (value > 0 && value <= nyquist);

    private static bool IsTime(double seconds) => seconds is >= 0 and <= MAX_SECONDS;
}
