namespace Orvel.DevServer.Content;

/// <summary>A ".sfx.json" file: a sound made of layers mixed into one mono 16-bit WAV.</summary>
internal sealed record SoundRecipe
{
    /// <summary>Seconds of sound; the WAV holds exactly length × rate samples (rounded).</summary>
    public required double Length { get; init; }

    public int SampleRate { get; init; } = 44100;

    /// <summary>Seeds the noise layers: the same seed gives the same noise.</summary>
    public int Seed { get; init; }

    public required IReadOnlyList<SoundLayer> Layers { get; init; }
}
