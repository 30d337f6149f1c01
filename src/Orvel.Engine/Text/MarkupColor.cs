/*
 * Turns the value of a color tag into a Color for MarkupParser. Text that starts with '#' is read
 * as hex digits; anything else is looked up in the name table, ignoring case. A false result makes
 * the parser show the tag as plain text, so a bad value fails instead of giving some other colour.
 */
using System.Globalization;
using Orvel.Engine.Core;

namespace Orvel.Engine.Text;

/// <summary>Reads colour values of markup ("#RRGGBB", "#RRGGBBAA" or a colour name) without making strings.</summary>
internal static class MarkupColor
{
    private static readonly (string Name, Color Color)[] Names =
    [
        ("white", Color.White), ("black", Color.Black), ("red", Color.Red), ("green", Color.Green), ("blue", Color.Blue),
        ("yellow", Color.Yellow), ("gray", Color.Gray), ("grey", Color.Gray), ("clear", Color.Clear), ("cyan", new Color(0, 1, 1)),
        ("magenta", new Color(1, 0, 1)), ("orange", new Color(1, 0.65f, 0)), ("purple", new Color(0.5f, 0, 0.5f)),
        ("brown", new Color(0.65f, 0.16f, 0.16f)), ("lime", new Color(0, 1, 0)), ("navy", new Color(0, 0, 0.5f)),
        ("silver", new Color(0.75f, 0.75f, 0.75f)), ("maroon", new Color(0.5f, 0, 0)), ("olive", new Color(0.5f, 0.5f, 0)),
        ("teal", new Color(0, 0.5f, 0.5f)), ("aqua", new Color(0, 1, 1)), ("fuchsia", new Color(1, 0, 1)),
    ];

    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        text = text.Trim().Trim('"');
        if (text.Length > 0 && text[0] == '#')
        {
            var hex = text[1..];
            // A value with '#' is settled here: a wrong digit count or a bad digit fails without
            // trying the names.
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Six digits carry no alpha, so they move up one byte and get a full one: FF8000
                // becomes FF8000FF, which unpacks to about (1, 0.5, 0, 1).
                value = (value << 8) | 0xFF;
            }

            color = new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
            return true;
        }

        foreach (var (name, named) in Names)
        {
            if (text.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = named;
                return true;
            }
        }

        return false;
    }
}
