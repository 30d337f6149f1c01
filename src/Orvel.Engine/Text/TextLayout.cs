using System.Numerics;
using Orvel.Engine.Core;

namespace Orvel.Engine.Text;

/// <summary>
/// Lays a text out in a box from the font's glyph measures and writes its geometry: one quad (four vertices) per
/// drawn character in text order, none for whitespace and tags, one invisible quad per inline picture slot; then
/// the quads of underlines, strike-through lines, ruby and emphasis marks.
/// </summary>
/// <remarks>Reuses its buffers: laying out the same text again allocates nothing.</remarks>
public sealed partial class TextLayout
{
    private const float SCRIPT_SCALE = 0.6f;
    private const float ITALIC_SLANT = 0.2f;

    private readonly MarkupParser _parser = new();
    private readonly List<TextItem> _items = [];
    private readonly List<TextLine> _lines = [];
    private readonly List<int> _quadSources = [];
    private readonly List<TextSlot> _slots = [];
    private string _text = "";

    /// <summary>Lines of the last layout, top first.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>For each character quad of the last layout, in order, the index of its character in the text.</summary>
    public IReadOnlyList<int> QuadSources => _quadSources;

    /// <summary>The inline picture slots of the last layout that were drawn, in text order.</summary>
    public IReadOnlyList<TextSlot> Slots => _slots;

    /// <summary>Character and slot quads of the last layout (decorations come after them in the mesh).</summary>
    public int CharacterQuadCount => _quadSources.Count;

    /// <summary>Width of the widest line of the last layout.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height of all lines of the last layout.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Lays out <paramref name="text"/> and, when a geometry is given, appends its quads to it.</summary>
    public void Build(string text, in TextSettings settings, Font font, ITextGeometry? mesh)
    {
        _text = text ?? "";
        _parser.Parse(_text, settings, _items);
        Measure(font);
        BreakLines(settings, font);
        _quadSources.Clear();
        _slots.Clear();
        if (mesh is not null)
        {
            Emit(settings, font, mesh);
        }
    }

    /// <summary>The name of a slot of the last layout, as written in the text.</summary>
    public ReadOnlySpan<char> SlotName(in TextSlot slot) => _text.AsSpan(slot.NameStart, slot.NameLength);

    private static float EffectiveSize(in TextItem item) =>
        (item.Flags & (TextStyleFlags.Superscript | TextStyleFlags.Subscript)) != 0 ? item.Size * SCRIPT_SCALE : item.Size;

    private void Measure(Font font)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (var i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            var size = EffectiveSize(item);
            item.Shift = (item.Flags & TextStyleFlags.Superscript) != 0 ? item.Size * 0.4f
                : (item.Flags & TextStyleFlags.Subscript) != 0 ? -item.Size * 0.15f : 0;
            item.Advance = item.Kind switch
            {
                TextItemKind.NewLine => 0,
                TextItemKind.Slot => item.SlotWidth,
                TextItemKind.Dash or TextItemKind.WideSpace => item.SlotWidth,
                _ => GlyphAdvance(font, item.Codepoint, (item.Flags & TextStyleFlags.Bold) != 0, size),
            };
        }
    }

    private static float GlyphAdvance(Font font, int codepoint, bool bold, float size)
    {
        if (font.TryGetGlyph(codepoint, bold, out var glyph) || font.TryGetGlyph('?', bold, out glyph))
        {
            return glyph.Metrics.Advance * size / font.BaseSize;
        }

        return size / 2;
    }

    private void BreakLines(in TextSettings settings, Font font)
    {
        _lines.Clear();
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        var maxWidth = settings.Wrap ? Math.Max(settings.Box.Width, 0) : float.PositiveInfinity;
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        var i = 0;
        while (i < items.Length)
        {
            ref var item = ref items[i];
            if (item.Kind == TextItemKind.NewLine)
            {
                item.X = x;
                EndLine(lineStart, i + 1, settings, font);
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                i++;
                continue;
            }

            var breakingSpace = item.Kind == TextItemKind.Space && TextClass.IsBreakingSpace(item.Codepoint);
            if (!breakingSpace && x + item.Advance > maxWidth + 0.01f && i > lineStart)
            {
                var breakAt = lastBreak >= lineStart ? lastBreak + 1 : i;
                EndLine(lineStart, breakAt, settings, font);
                lineStart = breakAt;
                lastBreak = -1;
                x = 0;
                i = breakAt;
                continue;
            }

            item.X = x;
            x += item.Advance;
            var wide = item.Kind == TextItemKind.Glyph && TextClass.IsWide(item.Codepoint);
            if (breakingSpace || wide || item.Kind is TextItemKind.Slot or TextItemKind.Dash or TextItemKind.WideSpace)
            {
                lastBreak = i;
            }

            if (i + 1 < items.Length && items[i + 1].Kind == TextItemKind.Glyph && TextClass.IsWide(items[i + 1].Codepoint))
            {
                // A line may also break just before a wide character.
                lastBreak = i;
            }

            i++;
        }

        if (lineStart < items.Length || _lines.Count == 0 || items[^1].Kind == TextItemKind.NewLine)
        {
            EndLine(lineStart, items.Length, settings, font);
        }

        PlaceLines(settings);
    }

    private void EndLine(int start, int end, in TextSettings settings, Font font)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        var ascent = 0f;
        var descent = 0f;
        var lineHeight = 0f;
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            ref readonly var item = ref items[i];
            var scale = item.Size / font.BaseSize;
            ascent = MathF.Max(ascent, item.Kind == TextItemKind.Slot ? item.SlotHeight * 0.8f : (font.Metrics.Ascent * scale) + MathF.Max(0, item.Shift));
            descent = MathF.Max(descent, item.Kind == TextItemKind.Slot ? item.SlotHeight * 0.2f : (font.Metrics.Descent * scale) - MathF.Min(0, item.Shift));
            lineHeight = MathF.Max(lineHeight, font.Metrics.LineHeight * scale);
            if (item.Kind is not (TextItemKind.Space or TextItemKind.NewLine))
            {
                width = item.X + item.Advance;
            }
        }

        if (end <= start || lineHeight == 0)
        {
            var scale = settings.FontSize / font.BaseSize;
            ascent = MathF.Max(ascent, font.Metrics.Ascent * scale);
            descent = MathF.Max(descent, font.Metrics.Descent * scale);
            lineHeight = MathF.Max(lineHeight, font.Metrics.LineHeight * scale);
        }

        var height = MathF.Max(lineHeight, ascent + descent) * settings.LineSpacing;

        // The baseline is stored relative to the line's top until the lines are placed.
        var gap = MathF.Max(0, height - ascent - descent) / 2;
        _lines.Add(new TextLine(start, end - start, width, height, gap + ascent));
    }

    private void PlaceLines(in TextSettings settings)
    {
        var total = 0f;
        var widest = 0f;
        foreach (var line in _lines)
        {
            total += line.Height;
            widest = MathF.Max(widest, line.Width);
        }

        PreferredWidth = widest;
        PreferredHeight = total;
        var box = settings.Box;
        var vertical = (int)settings.Alignment / 3;
        var top = box.YMax - (vertical == 0 ? 0 : vertical == 1 ? (box.Height - total) / 2 : box.Height - total);
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            _lines[i] = line with { Baseline = top - line.Baseline };
            top -= line.Height;
        }
    }

    private float LineOffset(in TextSettings settings, TextLine line)
    {
        var horizontal = (int)settings.Alignment % 3;
        var box = settings.Box;
        return box.X + (horizontal == 0 ? 0 : horizontal == 1 ? (box.Width - line.Width) / 2 : box.Width - line.Width);
    }

    private bool IsDropped(in TextSettings settings, int lineIndex) =>
        settings.Truncate && lineIndex > 0 && _lines[lineIndex].Baseline - (_lines[lineIndex].Height * 0.2f) < settings.Box.Y - 0.01f;
}
