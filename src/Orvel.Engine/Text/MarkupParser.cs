/*
 * Walks the text once with a running style that is copied into each item. At a '<', TryTag either
 * handles the whole tag or refuses it, and a refused '<' becomes an ordinary character. Tags that
 * span text go onto _open through Open and leave through Close, and both rebuild the style with
 * Restyle; quad, emoji, dash and space add one item at once and are not kept open. Ruby, emphasis
 * and name values are offsets into the parsed string, so items are only meaningful together with
 * that string.
 */
using System.Globalization;
using Orvel.Engine.Core;

namespace Orvel.Engine.Text;

/// <summary>
/// Turns a text with markup into items. Tags: b, i, u, s and strike, sup, sub, size=N or N%, color=#RRGGBB,
/// #RRGGBBAA or a name, ruby=TEXT, em=MARK, speed=N (read by text revealers, no effect on the layout), quad (name=,
/// size=, width=), emoji[=NAME], dash and space. Anything else that looks like a tag, and closing tags with nothing
/// open, are shown as they are.
/// </summary>
/// <remarks>Allocates nothing once its lists have grown: values are kept as ranges of the source text.</remarks>
internal sealed class MarkupParser
{
    /// <summary>
    /// Ordered from the outermost tag to the innermost; relative sizes and overriding colours
    /// depend on that order.
    /// </summary>
    private readonly List<OpenTag> _open = [];

    public void Parse(string text, in TextSettings settings, List<TextItem> items)
    {
        items.Clear();
        _open.Clear();
        var style = BaseStyle(settings);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '<' && settings.RichText && TryTag(text, i, settings, items, ref style, out var end))
            {
                // Stops on the '>' itself, because the loop's increment then moves past it.
                i = end;
                continue;
            }

            var codepoint = (int)c;
            var source = i;
            // A valid surrogate pair becomes one item with Source at its first half; a lone
            // surrogate stays an item of its own.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }

            var item = style;
            item.Source = source;
            item.Codepoint = codepoint;
            // The newline test comes first because IsWhitespace is true for a newline too.
            item.Kind = c == '\n' ? TextItemKind.NewLine : TextClass.IsWhitespace(codepoint) ? TextItemKind.Space : TextItemKind.Glyph;
            items.Add(item);
        }
    }

    private static TextItem BaseStyle(in TextSettings settings) => new()
    {
        Size = settings.FontSize,
        Color = settings.Color,
        Flags = settings.Style,
    };

    private bool TryTag(string text, int start, in TextSettings settings, List<TextItem> items, ref TextItem style, out int end)
    {
        // The first '>' ends the tag, even inside quotes. In "1 < 2" followed by a bold tag, the
        // first '<' reaches to that tag's '>', yields an empty name and is refused; the bold tag
        // is read when the loop gets to it. A '<' at the very end is fine, since IndexOf accepts a
        // start equal to the length.
        end = text.IndexOf('>', start + 1);
        if (end < 0)
        {
            return false;
        }

        var content = text.AsSpan(start + 1, end - start - 1);
        if (content.Length > 0 && content[0] == '/')
        {
            return Close(content[1..].Trim(), settings, ref style);
        }

        var selfClosing = content.Length > 0 && content[^1] == '/';
        if (selfClosing)
        {
            content = content[..^1].TrimEnd();
        }

        var nameLength = content.IndexOfAny('=', ' ');
        var name = nameLength < 0 ? content : content[..nameLength];
        // The value is empty unless '=' directly ends the name; a quad's name usually ends at a
        // space, so AddQuad reads its attributes from content. For ruby=XY with its '<' at index
        // 2, valueOffset is 5 and valueStart is 8.
        var valueOffset = nameLength >= 0 && content[nameLength] == '=' ? nameLength + 1 : content.Length;
        var value = content[valueOffset..];
        var valueStart = start + 1 + valueOffset;

        var flag = FlagOf(name);
        if (flag != TextStyleFlags.None)
        {
            // NameOf gives s and strike one name, so either can close the other.
            return Open(new OpenTag(NameOf(name), flag, 0, false, default, false, 0, 0), settings, ref style);
        }

        switch (name)
        {
            case "size":
                // An unreadable size is refused before Open runs, which leaves the stack and the
                // style untouched.
                return TryReadSize(value, out var size, out var relative) && Open(new OpenTag("size", TextStyleFlags.None, size, relative, default, false, 0, 0), settings, ref style);
            case "color":
                return MarkupColor.TryParse(value, out var color) && Open(new OpenTag("color", TextStyleFlags.None, 0, false, color, true, 0, 0), settings, ref style);
            case "ruby":
                return Open(new OpenTag("ruby", TextStyleFlags.None, 0, false, default, false, valueStart, value.Length), settings, ref style);
            case "em":
                return Open(new OpenTag("em", TextStyleFlags.None, 0, false, default, false, valueStart, value.Length), settings, ref style);
            case "speed":
                // Kept on the stack so its closing tag is taken too; it styles nothing.
                return Open(new OpenTag("speed", TextStyleFlags.None, 0, false, default, false, 0, 0), settings, ref style);
            case "quad":
                AddQuad(content, start, style, items);
                return true;
            case "emoji":
                style.NameStart = valueStart;
                style.NameLength = value.Length;
                AddInline(TextItemKind.Slot, start, style, style.Size, style.Size, items);
                return true;
            case "dash":
                AddInline(TextItemKind.Dash, start, style, style.Size, style.Size, items);
                return true;
            case "space":
                AddInline(TextItemKind.WideSpace, start, style, style.Size, style.Size, items);
                return true;
            default:
                return false;
        }
    }

    private bool Open(OpenTag tag, in TextSettings settings, ref TextItem style)
    {
        _open.Add(tag);
        style = Restyle(settings);
        return true;
    }

    private bool Close(ReadOnlySpan<char> name, in TextSettings settings, ref TextItem style)
    {
        var wanted = FlagOf(name) != TextStyleFlags.None ? NameOf(name) : name;
        // Searches from the innermost tag outwards and removes only the match, so badly nested
        // tags still work: b, i, then a closing b leaves i open.
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            if (wanted.SequenceEqual(_open[i].Name))
            {
                _open.RemoveAt(i);
                style = Restyle(settings);
                return true;
            }
        }

        return false;
    }

    /// <summary>The style of the text at this point: the base style with every open tag applied in order.</summary>
    private TextItem Restyle(in TextSettings settings)
    {
        // Starting again from the base style lets a tag be removed from the middle of the stack.
        // At font size 20, size=150% and then size=50% give 30 and then 15; closing the inner one
        // returns to 30.
        var style = BaseStyle(settings);
        foreach (var tag in _open)
        {
            // Flags only add up: text stays bold while one of two nested b tags is open, and no
            // tag can switch off a flag set in settings.Style.
            style.Flags |= tag.Flag;
            if (tag.Name == "size")
            {
                style.Size = tag.RelativeSize ? style.Size * tag.Size : tag.Size;
            }
            else if (tag.HasColor)
            {
                style.Color = tag.Color;
            }
            else if (tag.Name == "ruby")
            {
                (style.RubyStart, style.RubyLength) = (tag.ValueStart, tag.ValueLength);
            }
            else if (tag.Name == "em")
            {
                (style.EmStart, style.EmLength) = (tag.ValueStart, tag.ValueLength);
            }
        }

        return style;
    }

    private static void AddQuad(ReadOnlySpan<char> content, int start, TextItem style, List<TextItem> items)
    {
        var size = style.Size;
        var width = 1f;
        foreach (var range in content.Split(' '))
        {
            var attribute = content[range];
            var equals = attribute.IndexOf('=');
            if (equals < 0)
            {
                continue;
            }

            var raw = attribute[(equals + 1)..];
            var value = raw.Trim('"');
            var key = attribute[..equals];
            // The range counts from the start of content and equals from the start of the
            // attribute; leading quotes are skipped as well. For quad name="cat" with its '<' at
            // index 0, the sum is 0 + 1 + 5 + 4 + 1 + 1 = 12, the index of the c.
            if (key.SequenceEqual("name"))
            {
                // The tag's content starts one past its '<'.
                style.NameStart = start + 1 + range.Start.Value + equals + 1 + (raw.Length - raw.TrimStart('"').Length);
                style.NameLength = value.Length;
            }
            else if (key.SequenceEqual("size") && TryReadSize(value, out var s, out var relative))
            {
                size = relative ? style.Size * s : s;
            }
            else if (key.SequenceEqual("width") && TryReadSize(value, out var w, out _))
            {
                width = w;
            }
        }

        // Multiplied after the loop so that the order of attributes does not matter. Width is a
        // factor of the height: size=24 with width=2 gives a slot 48 wide and 24 high.
        AddInline(TextItemKind.Slot, start, style, size * width, size, items);
    }

    private static void AddInline(TextItemKind kind, int source, TextItem style, float width, float height, List<TextItem> items)
    {
        style.Kind = kind;
        style.Source = source;
        style.Codepoint = kind == TextItemKind.Dash ? 0x2014 : '<';
        style.SlotWidth = width;
        style.SlotHeight = height;
        items.Add(style);
    }

    private static bool TryReadSize(ReadOnlySpan<char> value, out float size, out bool relative)
    {
        value = value.Trim().Trim('"');
        relative = value.Length > 0 && value[^1] == '%';
        if (relative)
        {
            value = value[..^1];
        }

        // Zero is accepted, while negative, infinite and NaN values fail, NaN because comparing it
        // with 0 is false. A percentage comes back as a fraction, 150% as 1.5. The size is set
        // even on failure, so callers must check the result before using it.
        var ok = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size >= 0 && float.IsFinite(size);
        if (relative)
        {
            size /= 100;
        }

        return ok;
    }

    private static TextStyleFlags FlagOf(ReadOnlySpan<char> name) => name switch
    {
        "b" => TextStyleFlags.Bold,
        "i" => TextStyleFlags.Italic,
        "u" => TextStyleFlags.Underline,
        "s" or "strike" => TextStyleFlags.Strike,
        "sup" => TextStyleFlags.Superscript,
        "sub" => TextStyleFlags.Subscript,
        _ => TextStyleFlags.None,
    };

    /// <summary>
    /// Returns literals, so no string is made from the span. Every name FlagOf knows must be listed
    /// here too: tags left with an empty name could not be told apart when closing.
    /// </summary>
    private static string NameOf(ReadOnlySpan<char> name) => name switch
    {
        "b" => "b",
        "i" => "i",
        "u" => "u",
        "s" or "strike" => "strike",
        "sup" => "sup",
        "sub" => "sub",
        _ => "",
    };
}
