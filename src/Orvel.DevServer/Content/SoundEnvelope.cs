namespace Orvel.DevServer.Content;

/// <summary>
/// A layer's loudness over time: up from 0 to 1 in <see cref="Attack"/> seconds, down to <see cref="Sustain"/> in
/// <see cref="Decay"/> seconds, held there, and faded to 0 over the layer's last <see cref="Release"/> seconds.
/// </summary>
internal sealed record SoundEnvelope
{
    public double Attack { get; init; }

    public double Decay { get; init; }

    /// <summary>The level held after the decay, 0 to 1.</summary>
    public double Sustain { get; init; } = 1;

    public double Release { get; init; }
}
