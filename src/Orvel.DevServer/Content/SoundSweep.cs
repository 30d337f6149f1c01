namespace Orvel.DevServer.Content;

/// <summary>How a layer's pitch moves from its start frequency to its end frequency.</summary>
internal enum SoundSweep
{
    /// <summary>Evenly in hertz.</summary>
    Linear,

    /// <summary>Evenly in pitch (the same number of octaves each second), as a falling thud or a rising chime sounds.</summary>
    Exponential,
}
