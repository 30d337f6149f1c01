namespace Orvel.DevServer.Content.Video;

/// <summary>The timing curves of the opening animation.</summary>
internal static class Ease
{
    /// <summary>0 before <paramref name="from"/>, 1 after <paramref name="to"/>, a smooth step between.</summary>
    public static float Between(float t, float from, float to)
    {
        var x = Math.Clamp((t - from) / (to - from), 0f, 1f);
        return x * x * (3f - (2f * x));
    }

    /// <summary>Rises from 0 to 1 between the first two times, holds, and falls back to 0 between the last two.</summary>
    public static float Pulse(float t, float riseFrom, float riseTo, float fallFrom, float fallTo) =>
        Between(t, riseFrom, riseTo) * (1f - Between(t, fallFrom, fallTo));
}
