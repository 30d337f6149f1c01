namespace Orvel.Engine.Cameras;

/// <summary>Smooth, seeded noise in -1–1 for shakes: the same seed, channel and time always give the same value.</summary>
internal static class ImpulseNoise
{
    public static float Sample(int seed, int channel, float x)
    {
        var cell = MathF.Floor(x);
        var f = x - cell;
        var i = (int)cell;
        var smooth = f * f * (3f - (2f * f));
        var a = Knot(seed, channel, i);
        return a + ((Knot(seed, channel, i + 1) - a) * smooth);
    }

    // An integer hash of the knot, mapped to -1–1.
    private static float Knot(int seed, int channel, int i)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)channel * 0x85EBCA77u;
            h ^= (uint)i * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return ((h & 0xFFFFFF) / (float)0x7FFFFF) - 1f;
        }
    }
}
