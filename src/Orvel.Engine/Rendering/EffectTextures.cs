/*
 * Builds square greyscale pictures on the CPU: dust specks, film scratches and a mask that darkens
 * towards the edges. Each generator works out one brightness per pixel in a row-by-row float
 * array, then Fill turns that into bytes and applies the texture. Dust and scratches draw from a
 * Random built from the seed, so adding, removing or reordering its calls changes the picture a
 * seed gives. NoiseFilter takes its starting dust and scratch pictures from here.
 */
namespace Orvel.Engine.Rendering;

/// <summary>The pictures the screen effects start with, generated rather than drawn, the same for the same seed.</summary>
public static class EffectTextures
{
    /// <summary>Round specks of dust of a few sizes on black, in every channel, tiling without seams.</summary>
    public static Texture2D Dust(int size, int seed)
    {
        var texture = new Texture2D(size, size) { Name = "Generated dust" };
        var random = new Random(seed);
        var amount = new float[size * size];
        // One speck per 400 pixels, at least one: size 128 gives 16384 / 400 = 40.
        var specks = Math.Max(1, size * size / 400);
        for (var s = 0; s < specks; s++)
        {
            var (cx, cy) = (random.NextSingle() * size, random.NextSingle() * size);
            // Multiplying two random numbers favours small specks; the radius runs from 0.6 to
            // just under 3 pixels.
            var radius = 0.6f + (random.NextSingle() * random.NextSingle() * 2.4f);
            var strength = 0.5f + (random.NextSingle() * 0.5f);
            // The extra pixel leaves room for the soft rim, which ends half a pixel beyond the
            // radius.
            var reach = (int)MathF.Ceiling(radius) + 1;
            for (var dy = -reach; dy <= reach; dy++)
            {
                for (var dx = -reach; dx <= reach; dx++)
                {
                    var x = Wrap((int)cx + dx, size);
                    var y = Wrap((int)cy + dy, size);
                    // Measured from the unwrapped pixel centre, so a speck crossing a border
                    // carries on at the opposite side.
                    var distance = MathF.Sqrt(Square((int)cx + dx + 0.5f - cx) + Square((int)cy + dy + 0.5f - cy));
                    var value = Math.Clamp(radius + 0.5f - distance, 0f, 1f) * strength;
                    // Overlapping specks keep the brighter value instead of adding up, so their
                    // order does not matter.
                    amount[(y * size) + x] = MathF.Max(amount[(y * size) + x], value);
                }
            }
        }

        Fill(texture, amount, alpha: false);
        return texture;
    }

    /// <summary>Thin vertical scratches of varied brightness and length on black, tiling without seams.</summary>
    public static Texture2D Scratches(int size, int seed)
    {
        var texture = new Texture2D(size, size) { Name = "Generated scratches" };
        var random = new Random(seed);
        var amount = new float[size * size];
        var lines = Math.Max(1, size / 24);
        for (var l = 0; l < lines; l++)
        {
            var x = random.Next(size);
            var start = random.Next(size);
            // At size 128 this gives 32 to 95 rows, less than the height, so a scratch never
            // overlaps itself.
            var length = (size / 4) + random.Next(size / 2);
            var strength = 0.4f + (random.NextSingle() * 0.6f);
            for (var i = 0; i < length; i++)
            {
                // Brighter in the middle of the scratch, fading at both ends.
                var along = MathF.Sin(MathF.PI * i / length);
                var y = Wrap(start + i, size);
                // Bends the scratch sideways in a slow wave that repeats about every 126 rows.
                var drift = (int)MathF.Round(MathF.Sin(i * 0.05f) * 1.5f);
                var column = Wrap(x + drift, size);
                amount[(y * size) + column] = MathF.Max(amount[(y * size) + column], strength * along);
            }
        }

        Fill(texture, amount, alpha: false);
        return texture;
    }

    /// <summary>White in the middle, darkening smoothly towards the edges and corners; alpha grows with the darkness.</summary>
    public static Texture2D EdgeMask(int size)
    {
        var texture = new Texture2D(size, size) { Name = "Generated edge mask" };
        var amount = new float[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = ((x + 0.5f) / size * 2) - 1;
                var v = ((y + 0.5f) / size * 2) - 1;
                // Dividing by the square root of 2 puts 1 at the corners and about 0.71 at the
                // middle of an edge, where the brightness comes to about 0.55.
                var distance = MathF.Sqrt((u * u) + (v * v)) / MathF.Sqrt(2);
                amount[(y * size) + x] = 1 - SmoothStep(0.45f, 1f, distance);
            }
        }

        Fill(texture, amount, alpha: true);
        return texture;
    }

    /// <summary>
    /// Writes four bytes per amount, the same value in the first three; with alpha set, the fourth
    /// is the inverse, so white (255) becomes fully transparent (0).
    /// </summary>
    private static void Fill(Texture2D texture, float[] amount, bool alpha)
    {
        var pixels = texture.Pixels;
        for (var i = 0; i < amount.Length; i++)
        {
            var value = (byte)MathF.Round(Math.Clamp(amount[i], 0f, 1f) * 255);
            pixels[i * 4] = pixels[(i * 4) + 1] = pixels[(i * 4) + 2] = value;
            pixels[(i * 4) + 3] = alpha ? (byte)(255 - value) : (byte)255;
        }

        texture.Apply();
    }

    /// <summary>
    /// The remainder keeps the sign of a negative value, hence the added size: -3 in 128 gives 125.
    /// </summary>
    private static int Wrap(int value, int size) => ((value % size) + size) % size;

    private static float Square(float value) => value * value;

    /// <summary>
    /// Eases from 0 to 1 with no slope at either end, so the mask shows no visible ring where
    /// darkening starts.
    /// </summary>
    private static float SmoothStep(float from, float to, float value)
    {
        var t = Math.Clamp((value - from) / (to - from), 0f, 1f);
        return t * t * (3 - (2 * t));
    }
}
