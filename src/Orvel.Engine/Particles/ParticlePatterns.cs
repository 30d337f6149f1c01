/*
 * Draws the built-in particle textures from formulas. Get picks a lazy entry by enum value; its
 * first use runs Make, which asks an alpha function about each pixel, and later calls share that
 * one texture. The shapes are built on Falloff or, for the ring, on the distance from a circle.
 */
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Particles;

/// <summary>The generated particle pictures: white, their shape in the alpha channel, made once per process.</summary>
public static class ParticlePatterns
{
    /// <summary>Pixels along each side.</summary>
    public const int SIZE = 64;

    /// <summary>
    /// The order must match ParticlePattern, whose value is the index. The ring peaks at radius
    /// 0.75 and reaches zero 0.18 either side, at 0.57 and 0.93.
    /// </summary>
    private static readonly Lazy<Texture2D>[] Textures =
    [
        new(() => Make(ParticlePattern.Soft, static (x, y) => Falloff(Radius(x, y))), LazyThreadSafetyMode.ExecutionAndPublication),
        new(() => Make(ParticlePattern.Spark, Spark), LazyThreadSafetyMode.ExecutionAndPublication),
        new(() => Make(ParticlePattern.Ring, static (x, y) => MathF.Max(0, 1 - (MathF.Abs(Radius(x, y) - 0.75f) / 0.18f))), LazyThreadSafetyMode.ExecutionAndPublication),
        new(() => Make(ParticlePattern.Smoke, Smoke), LazyThreadSafetyMode.ExecutionAndPublication),
    ];

    public static Texture2D Get(ParticlePattern pattern) => Textures[(int)pattern].Value;

    private static Texture2D Make(ParticlePattern pattern, Func<float, float, float> alpha)
    {
        var texture = new Texture2D(SIZE, SIZE) { Name = "particle-" + pattern.ToString().ToLowerInvariant() };
        var pixels = texture.Pixels;
        for (var row = 0; row < SIZE; row++)
        {
            for (var column = 0; column < SIZE; column++)
            {
                // Centre of the pixel in -1..1 on both axes.
                var x = (((column + 0.5f) / SIZE) * 2) - 1;
                var y = (((row + 0.5f) / SIZE) * 2) - 1;
                var i = ((row * SIZE) + column) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(alpha(x, y), 0, 1) * 255);
            }
        }

        texture.Apply();
        return texture;
    }

    private static float Radius(float x, float y) => MathF.Sqrt((x * x) + (y * y));

    /// <summary>
    /// Drops smoothly from 1 at the centre, through 0.5625 at r = 0.5, to 0 at the edge; without
    /// the guard it would rise again past 1.
    /// </summary>
    private static float Falloff(float r) => r >= 1 ? 0 : (1 - (r * r)) * (1 - (r * r));

    private static float Spark(float x, float y)
    {
        var core = Falloff(Radius(x, y) * 2.2f);
        // Each arm fades out 1/9 away from its axis but runs the full half-width along it.
        var glint = MathF.Max(Falloff(MathF.Abs(x) * 9) * Falloff(MathF.Abs(y)), Falloff(MathF.Abs(y) * 9) * Falloff(MathF.Abs(x)));
        return MathF.Max(core, glint);
    }

    /// <summary>A soft dot whose edge is pushed in and out by a few fixed waves around it.</summary>
    private static float Smoke(float x, float y)
    {
        var angle = MathF.Atan2(y, x);
        // Whole-number multiples of the angle let the waves join where Atan2 jumps between π and
        // -π; the edge stays within 0.64 to 0.96, so the blob ends inside the picture.
        var edge = 0.8f + (0.08f * MathF.Sin(angle * 3)) + (0.05f * MathF.Sin((angle * 7) + 1.3f)) + (0.03f * MathF.Sin((angle * 13) + 0.4f));
        var r = Radius(x, y) / edge;
        var mottle = 0.85f + (0.15f * MathF.Sin((x * 9) + (y * 5)) * MathF.Sin((y * 11) - (x * 3)));
        return Falloff(r) * mottle;
    }
}
