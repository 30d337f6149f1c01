using System.Globalization;
using Orvel.Engine.Core;

namespace Orvel.Client.Story;

/// <summary>
/// Splits a story text with markup into its visible characters, each carrying the style of the tags around it.
/// A tag with a closing tag styles what lies between them; an inline item tag (emoji, dash, space) becomes one
/// character; any other tag without its closing tag stays in the text as it is written.
/// </summary>
internal static class TextParser
{
    public const string MISSING_END_TAG = "没有找到对应的endTag: ";

    /// <exception cref="FormatException">A size tag's value is not a decimal integer.</exception>
    /// <exception cref="OverflowException">A size tag's value is out of range.</exception>
    public static List<CharData> Parse(string rawText, TextRevealer owner, IReadOnlyList<string> specialTags, Log log)
    {
        // Position in the raw text → its character; null once it was taken out as part of a tag.
        var entries = new CharData?[rawText.Length];
        for (var i = 0; i < rawText.Length; i++)
        {
            // A surrogate pair is one character: split, each half would be styled and faded as a broken glyph of its own.
            var pair = char.IsHighSurrogate(rawText[i]) && i + 1 < rawText.Length && char.IsLowSurrogate(rawText[i + 1]);
            entries[i] = new CharData(rawText.Substring(i, pair ? 2 : 1), i);
            if (pair)
            {
                i++;
            }
        }

        var p = 0;
        while (p < rawText.Length)
        {
            if (rawText[p] != '<' || entries[p] is null)
            {
                p++;
                continue;
            }

            var q = rawText.IndexOf('>', p);
            if (q < 0)
            {
                q = rawText.Length;
            }

            var tag = rawText.AsSpan(p + 1, q - p - 1);
            var equals = tag.IndexOf('=');
            var name = (equals >= 0 ? tag[..equals] : tag).ToString();
            var value = equals >= 0 ? tag[(equals + 1)..].ToString() : "";
            var close = FindClose(rawText, p, q, name);
            if (close >= 0)
            {
                Remove(entries, p, q);
                Remove(entries, close, close + name.Length + 2);
                for (var j = q; j < close; j++)
                {
                    if (entries[j] is { } inside)
                    {
                        Apply(inside, name, value);
                    }
                }

                p = q + 1;
            }
            else if (specialTags.Contains(name))
            {
                var item = entries[p]!;
                item.str = value.Length == 0 ? "<" + name + ">" : "<" + name + "=" + value + ">";
                item.isImage = true;
                item.imageName = value;
                item.textRevealer = owner;
                Remove(entries, p + 1, q);
                p = q + 1;
            }
            else
            {
                log.Error(MISSING_END_TAG + name);
                p++;
            }
        }

        var list = new List<CharData>(rawText.Length);
        foreach (var entry in entries)
        {
            if (entry is not null)
            {
                list.Add(entry);
            }
        }

        return list;
    }

    /// <summary>
    /// The closing tag that pairs with the opening tag at <paramref name="open"/>: nested tags of the same name are
    /// skipped, so in "&lt;color=#A&gt;a&lt;color=#B&gt;b&lt;/color&gt;c&lt;/color&gt;" the outer one ends at the
    /// last closing tag. When the closing tags do not balance, the first one after the tag is taken.
    /// </summary>
    private static int FindClose(string rawText, int open, int end, string name)
    {
        if (end >= rawText.Length)
        {
            // No '>' after the tag, so no closing tag either.
            return -1;
        }

        var closeTag = "</" + name + ">";
        var depth = 1;
        var at = end + 1;
        while (true)
        {
            var close = rawText.IndexOf(closeTag, at, StringComparison.Ordinal);
            if (close < 0)
            {
                return rawText.IndexOf(closeTag, open, StringComparison.Ordinal);
            }

            depth += CountOpenings(rawText.AsSpan(at, close - at), name) - 1;
            if (depth == 0)
            {
                return close;
            }

            at = close + closeTag.Length;
        }
    }

    private static int CountOpenings(ReadOnlySpan<char> text, string name)
    {
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var rest = text[(i + 1)..];
            if (text[i] == '<' && rest.Length > name.Length && rest.StartsWith(name, StringComparison.Ordinal) && rest[name.Length] is '>' or '=')
            {
                count++;
            }
        }

        return count;
    }

    private static void Remove(CharData?[] entries, int from, int to)
    {
        for (var i = Math.Max(from, 0); i <= to && i < entries.Length; i++)
        {
            entries[i] = null;
        }
    }

    private static void Apply(CharData c, string name, string value)
    {
        switch (name)
        {
            case "b":
                c.b = true;
                break;
            case "i":
                c.i = true;
                break;
            case "u":
                c.u = true;
                break;
            case "strike":
                c.strike = true;
                break;
            case "sup":
                c.sup = true;
                break;
            case "sub":
                c.sub = true;
                break;
            case "size":
                c.size = int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
                break;
            case "color":
                // The value is "#" and hex digits; an empty one has nothing to cut the hash from, so it changes nothing.
                if (value.Length > 0)
                {
                    c.color = value[1..];
                }

                break;
            case "ruby":
                c.ruby = value;
                break;
            case "em":
                c.em = value;
                break;
        }
    }
}
