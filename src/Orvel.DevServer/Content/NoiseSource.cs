namespace Orvel.DevServer.Content;

/// <summary>
/// Deterministic white noise in [-1, 1) (SplitMix64): the same seed gives the same values on every machine and
/// runtime, which the platform's random generators do not promise.
/// </summary>
internal sealed class NoiseSource(ulong seed)
{
    private ulong _state = seed;

    public double Next()
    {
        var z = _state += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        z ^= z >> 31;
        return ((z >> 11) * (1.0 / (1UL << 53)) * 2) - 1;
    }
}
