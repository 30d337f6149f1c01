namespace Orvel.DevServer.Content;

/// <summary>One voice of a sound recipe: an oscillator with a pitch sweep, an envelope, a gain and a low-pass.</summary>
internal sealed record SoundLayer
{
    public required SoundWave Wave { get; init; }

    /// <summary>Hertz at the layer's start; for noise, how often it picks a new value (every sample when absent).</summary>
    public double? Frequency { get; init; }

    /// <summary>Hertz at the layer's end; the pitch moves there from <see cref="Frequency"/> along <see cref="Sweep"/>.</summary>
    public double? FrequencyEnd { get; init; }

    public SoundSweep Sweep { get; init; } = SoundSweep.Linear;

    /// <summary>Seconds into the sound where the layer begins.</summary>
    public double Start { get; init; }

    /// <summary>Seconds the layer lasts; until the sound's end when absent.</summary>
    public double? Length { get; init; }

    public SoundEnvelope Envelope { get; init; } = new();

    public double Gain { get; init; } = 1;

    /// <summary>Cut-off in hertz of a one-pole low-pass; none when absent.</summary>
    public double? LowPass { get; init; }

    /// <summary>Cut-off at the layer's end, moving linearly from <see cref="LowPass"/>.</summary>
    public double? LowPassEnd { get; init; }
}
