/*
 * Turns lines and items that already have their positions into quads. Emit first draws characters,
 * slots and dashes, then calls EmitDecorations for underlines, strikes, emphasis marks and ruby.
 * Only the first pass adds to _quadSources, one entry per quad and in the same order, which links
 * a quad back to its place in the text; decoration quads come later and get no entry. Y grows
 * upwards, and glyph measures are scaled from the font's base size.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Orvel.Engine.Core;

namespace Orvel.Engine.Text;

public sealed partial class TextLayout
{
    private void Emit(in TextSettings settings, Font font, ITextGeometry mesh)
    {
        // The span looks straight into the list's storage, which avoids copying these large
        // structs; nothing may be added to _items while it is in use.
        var items = CollectionsMarshal.AsSpan(_items);
        // This depends on the atlas size. Looking up a new glyph below can grow the atlas, and
        // Font then raises AtlasRebuilt because coordinates already handed out no longer fit.
        var solid = font.SolidUv;
        for (var l = 0; l < _lines.Count; l++)
        {
            if (IsDropped(settings, l))
            {
                // The first dropped line ends the output, later lines included; EmitDecorations
                // applies the same test so that no decoration is drawn without its text.
                break;
            }

            var line = _lines[l];
            var offset = LineOffset(settings, line);
            for (var i = line.FirstItem; i < line.FirstItem + line.ItemCount; i++)
            {
                ref readonly var item = ref items[i];
                var x = offset + item.X;
                var baseline = line.Baseline + item.Shift;
                switch (item.Kind)
                {
                    case TextItemKind.Glyph:
                        // A character that draws nothing adds no source, which keeps _quadSources
                        // in step with the quads.
                        if (EmitGlyph(font, item.Codepoint, item, EffectiveSize(item), x, baseline, mesh))
                        {
                            _quadSources.Add(item.Source);
                        }

                        break;
                    case TextItemKind.Slot:
                        // The slot is kept as geometry so inline pictures can be placed at it, but it draws nothing.
                        AddRect(mesh, new Rect(x, baseline - (item.SlotHeight * 0.2f), item.SlotWidth, item.SlotHeight), item.Color with { A = 0 }, solid, solid);
                        // Must run before the slot's own source is added, while the count still
                        // equals the index of the quad just emitted: after two visible letters it
                        // is 2.
                        _slots.Add(new TextSlot(_quadSources.Count, item.Source, item.NameStart, item.NameLength));
                        _quadSources.Add(item.Source);
                        break;
                    case TextItemKind.Dash:
                        // The bar's lower edge is 0.3 of the size above the baseline. It is never
                        // thinner than 1: size 20 gives 1.4, while size 10 works out at 0.7 and is
                        // raised to 1.
                        AddRect(mesh, new Rect(x, baseline + (item.Size * 0.3f), item.SlotWidth, MathF.Max(1, item.Size * 0.07f)), item.Color, solid, solid);
                        _quadSources.Add(item.Source);
                        break;
                }
            }
        }

        EmitDecorations(settings, font, mesh);
    }

    private static bool EmitGlyph(Font font, int codepoint, in TextItem item, float size, float x, float baseline, ITextGeometry mesh)
    {
        var bold = (item.Flags & TextStyleFlags.Bold) != 0;
        // A character the font lacks is drawn as '?'; if that is missing too, no quad is made.
        if (!font.TryGetGlyph(codepoint, bold, out var glyph) && !font.TryGetGlyph('?', bold, out glyph))
        {
            return false;
        }

        if (!glyph.HasPixels)
        {
            return false;
        }

        // With a base size of 32 and a size of 16 the scale is 0.5, so a glyph with Top 22 and
        // Height 22 reaches from the baseline to 11 above it.
        var scale = size / font.BaseSize;
        var m = glyph.Metrics;
        var left = x + (m.Left * scale);
        var right = left + (m.Width * scale);
        var top = baseline + (m.Top * scale);
        var bottom = top - (m.Height * scale);
        var slant = (item.Flags & TextStyleFlags.Italic) != 0 ? ITALIC_SLANT : 0;
        // Each edge shifts in proportion to its height above the baseline, so the glyph leans
        // about the baseline and any part below it shifts the opposite way.
        var topShift = (top - baseline) * slant;
        var bottomShift = (bottom - baseline) * slant;
        mesh.AddQuad(
            new TextVertex(new Vector3(left + topShift, top, 0), item.Color, new Vector2(glyph.UvMin.X, glyph.UvMax.Y)),
            new TextVertex(new Vector3(right + topShift, top, 0), item.Color, glyph.UvMax),
            new TextVertex(new Vector3(right + bottomShift, bottom, 0), item.Color, new Vector2(glyph.UvMax.X, glyph.UvMin.Y)),
            new TextVertex(new Vector3(left + bottomShift, bottom, 0), item.Color, glyph.UvMin));
        return true;
    }

    private void EmitDecorations(in TextSettings settings, Font font, ITextGeometry mesh)
    {
        var items = CollectionsMarshal.AsSpan(_items);
        var solid = font.SolidUv;
        for (var l = 0; l < _lines.Count; l++)
        {
            if (IsDropped(settings, l))
            {
                break;
            }

            var line = _lines[l];
            var offset = LineOffset(settings, line);
            var end = line.FirstItem + line.ItemCount;
            EmitRuns(items, line, offset, end, TextStyleFlags.Underline, -0.12f, solid, mesh);
            EmitRuns(items, line, offset, end, TextStyleFlags.Strike, 0.28f, solid, mesh);
            // Uses the text's font size and not the item's, so all marks on a line share one
            // height whatever its size tags. An ascent of 25.6 at base size 32 puts them 16 above
            // the baseline at font size 20.
            var top = line.Baseline + (font.Metrics.Ascent * settings.FontSize / font.BaseSize);
            for (var i = line.FirstItem; i < end; i++)
            {
                ref readonly var item = ref items[i];
                if (item.EmLength > 0 && item.Kind == TextItemKind.Glyph)
                {
                    // Only the first code point of the value is used as the mark; the length test
                    // above ensures there is one to read.
                    var mark = char.ConvertToUtf32(_text, item.EmStart);
                    EmitCentred(font, mark, item, item.Size * 0.5f, offset + item.X + (item.Advance / 2), top, mesh);
                }

                // A group starts where the ruby text changes or a line begins, so ruby that wraps
                // is drawn in full over its part of each line.
                if (item.RubyLength > 0 && (i == line.FirstItem || !SameRuby(items[i - 1], item)))
                {
                    var groupEnd = i + 1;
                    while (groupEnd < end && SameRuby(items[groupEnd], item))
                    {
                        groupEnd++;
                    }

                    var last = items[groupEnd - 1];
                    EmitRuby(font, item, offset + item.X, offset + last.X + last.Advance, top, mesh);
                }
            }
        }
    }

    /// <summary>
    /// Compares the ruby text and not its position, so neighbouring tags with equal ruby form one
    /// group.
    /// </summary>
    private bool SameRuby(in TextItem a, in TextItem b) =>
        a.RubyLength > 0 && a.RubyLength == b.RubyLength
        && _text.AsSpan(a.RubyStart, a.RubyLength).SequenceEqual(_text.AsSpan(b.RubyStart, b.RubyLength));

    private static void EmitRuns(Span<TextItem> items, TextLine line, float offset, int end, TextStyleFlags flag, float height, Vector2 solid, ITextGeometry mesh)
    {
        var i = line.FirstItem;
        while (i < end)
        {
            if ((items[i].Flags & flag) == 0 || items[i].Kind == TextItemKind.NewLine)
            {
                i++;
                continue;
            }

            var first = items[i];
            var right = first.X + first.Advance;
            var j = i + 1;

            // A run ends where the colour changes, so a line under characters faded by colour fades with them.
            while (j < end && (items[j].Flags & flag) != 0 && items[j].Kind != TextItemKind.NewLine && items[j].Color == first.Color)
            {
                // Spaces do not extend the line, which leaves trailing ones bare; a space between
                // characters is covered once the next character moves the right edge past it.
                if (items[j].Kind != TextItemKind.Space)
                {
                    right = items[j].X + items[j].Advance;
                }

                j++;
            }

            // The first item sets thickness, height and colour for the whole run. At size 20 an
            // underline is 1.2 thick and centred 2.4 below the shifted baseline.
            var thickness = MathF.Max(1, first.Size * 0.06f);
            var y = line.Baseline + first.Shift + (first.Size * height);
            AddRect(mesh, new Rect(offset + first.X, y - (thickness / 2), right - first.X, thickness), first.Color, solid, solid);
            i = j;
        }
    }

    private void EmitRuby(Font font, in TextItem item, float left, float right, float top, ITextGeometry mesh)
    {
        var size = item.Size * 0.5f;
        var ruby = _text.AsSpan(item.RubyStart, item.RubyLength);
        var width = 0f;
        for (var k = 0; k < ruby.Length; k++)
        {
            width += GlyphAdvance(font, ruby[k], false, size);
        }

        // Ruby is centred over its group and may overhang it. Over a group from 10 to 50, ruby 30
        // wide starts at 15, and ruby 60 wide starts at 0 and sticks out by 10 on each side.
        var x = ((left + right) / 2) - (width / 2);
        var baseline = top + (size * 0.25f);
        // Clearing the flags on a copy keeps the item's colour but drops its bold and italic.
        var plain = item;
        plain.Flags = TextStyleFlags.None;
        for (var k = 0; k < ruby.Length; k++)
        {
            EmitGlyph(font, ruby[k], plain, size, x, baseline, mesh);
            x += GlyphAdvance(font, ruby[k], false, size);
        }
    }

    private static void EmitCentred(Font font, int codepoint, in TextItem item, float size, float centre, float top, ITextGeometry mesh)
    {
        var plain = item;
        plain.Flags = TextStyleFlags.None;
        // The mark's own advance is needed to centre it, since the item may be wider or narrower
        // than the mark.
        var advance = GlyphAdvance(font, codepoint, false, size);
        EmitGlyph(font, codepoint, plain, size, centre - (advance / 2), top + (size * 0.1f), mesh);
    }

    /// <summary>An axis-aligned quad over a rectangle with texture coordinates over another.</summary>
    private static void AddRect(ITextGeometry mesh, Rect rect, Color color, Vector2 uvMin, Vector2 uvMax) =>
        mesh.AddQuad(
            new TextVertex(new Vector3(rect.X, rect.YMax, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new TextVertex(new Vector3(rect.XMax, rect.YMax, 0), color, uvMax),
            new TextVertex(new Vector3(rect.XMax, rect.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)),
            new TextVertex(new Vector3(rect.X, rect.Y, 0), color, uvMin));
}
