namespace Orvel.DevServer.Content;

/// <summary>The oscillator of a sound layer.</summary>
internal enum SoundWave
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}
