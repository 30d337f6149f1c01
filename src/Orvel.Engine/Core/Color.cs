/*
 * Holds a colour as four float channels and converts it to and from text. Parsing takes hex digits
 * or a fixed set of names, and both hex writers share one rounding helper. Channels aren't clamped
 * when a colour is made, only when it is written as hex. Hex text has 256 steps per channel, so a
 * round trip can shift a value slightly: 0.5 is written as 80 and read back as 128/255, about
 * 0.502.
 */
using System.Globalization;

namespace Orvel.Engine.Core;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);

    public static Color Black => new(0, 0, 0);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(1, 0, 0);

    public static Color Green => new(0, 1, 0);

    public static Color Blue => new(0, 0, 1);

    public static Color Yellow => new(1, 0.92f, 0.016f);

    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Mixes all four channels, alpha included. t is clamped, so values outside 0 to 1 give an end
    /// colour and never overshoot.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>
    /// Multiplies channel by channel, so White leaves the other colour unchanged and two alphas of
    /// 0.5 give 0.25.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a colour name (white, black, red, green, blue, yellow, gray, grey, clear and a few more).</summary>
    public static bool TryParse(string text, out Color color)
    {
        // A failed parse leaves the same value as Clear, so callers need the return value to tell
        // failure from the name "clear".
        color = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        if (text[0] == '#')
        {
            var hex = text.AsSpan(1);
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Six digits are shifted up and given full alpha, so that one unpacking serves
                // both lengths: FF8000 becomes FF8000FF.
                value = (value << 8) | 0xFF;
            }

            color = new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
            return true;
        }

        // Names match in any letter case, and lowering with the invariant culture keeps that
        // independent of the user's language.
        Color? named = text.ToLowerInvariant() switch
        {
            "white" => White,
            "black" => Black,
            "red" => Red,
            "green" => Green,
            "blue" => Blue,
            "yellow" => Yellow,
            "gray" or "grey" => Gray,
            "clear" => Clear,
            "cyan" => new Color(0, 1, 1),
            "magenta" => new Color(1, 0, 1),
            "orange" => new Color(1, 0.65f, 0),
            "purple" => new Color(0.5f, 0, 0.5f),
            "brown" => new Color(0.65f, 0.16f, 0.16f),
            _ => null,
        };
        color = named ?? default;
        return named.HasValue;
    }

    /// <summary>"#RRGGBBAA".</summary>
    public string ToHex() => $"#{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}{ToByte(A):X2}";

    /// <summary>"RRGGBB" in upper case, without the hash: the digits markup colours are written with.</summary>
    public string ToHexRgb() => $"{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}";

    /// <summary>
    /// Clamping keeps the result within 0 to 255, so a channel always takes two hex digits. Round
    /// sends halves to the even number: 0.5 gives 127.5, then 128, written as 80.
    /// </summary>
    private static int ToByte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
