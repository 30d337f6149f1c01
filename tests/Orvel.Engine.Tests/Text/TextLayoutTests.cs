/*
 * Lays out marked-up text with a font of plain blocks, whose advances are simple enough to compute
 * by hand, and checks the quads that come out. Each test calls TextLayout.Build with a text,
 * settings and a font; the vertices go to the geometry passed in, while lines, quad sources, slots
 * and sizes stay on the layout. A quad is four vertices, so quad q starts at vertex q * 4, with
 * decorations after the characters. Most checks rest on that numbering.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Text;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.Text;

public sealed class TextLayoutTests
{
    // The block font: narrow characters advance half the size, wide ones the whole size.
    private readonly Font _font = new(new BlockGlyphSource());

    /// <summary>
    /// Tags that are unknown or not finished are drawn as plain text:
    /// "&lt;unknown&gt;x&lt;/unknown&gt;" gives 9 + 1 + 10 = 20 characters, and "&lt;/b&gt;a&lt;b",
    /// with nothing to close and nothing closed, gives all 7.
    /// </summary>
    [Theory]
    [InlineData("Hello World", 10)]
    [InlineData("<b>Bold</b> and <i>slant</i>", 12)]
    [InlineData("<color=#FF000080>red</color> <size=30>big</size> <u>line</u>", 10)]
    [InlineData("中文 and English 混排", 14)]
    [InlineData("a\nb\n\nc", 3)]
    [InlineData("<unknown>x</unknown>", 20)]
    [InlineData("</b>a<b", 7)]
    public void Every_drawn_character_gets_one_quad_and_whitespace_and_tags_none(string text, int drawn)
    {
        var layout = new TextLayout();
        var mesh = new UIMesh();
        layout.Build(text, Settings(1000), _font, mesh);

        Assert.Equal(drawn, layout.CharacterQuadCount);
        Assert.All(layout.QuadSources, source => Assert.False(char.IsWhiteSpace(text[source])));
        // This is a lower bound because an underline adds quads that are not counted as
        // characters.
        Assert.True(mesh.VertexCount >= drawn * 4);
    }

    [Fact]
    public void Quads_follow_text_order_with_four_vertices_from_the_top_left()
    {
        var layout = new TextLayout();
        var mesh = new UIMesh();
        layout.Build("ab c", Settings(1000), _font, mesh);

        // Sources are indices into the text; index 2 is the space, which has no quad.
        Assert.Equal([0, 1, 3], layout.QuadSources);
        for (var q = 0; q < 3; q++)
        {
            var (tl, tr, br, bl) = (mesh[q * 4].Position, mesh[(q * 4) + 1].Position, mesh[(q * 4) + 2].Position, mesh[(q * 4) + 3].Position);
            Assert.True(tl.Y > bl.Y && tr.X > tl.X && br.X > bl.X && tl.Y == tr.Y);
        }

        // "c" comes after a space: one whole advance (half of 20) more than "b" moved on.
        Assert.Equal(20f, mesh[8].Position.X - mesh[4].Position.X, 3);
    }

    [Fact]
    public void Text_laid_out_without_a_UI_mesh_gets_the_same_quads_a_label_would()
    {
        // The narrow box makes the text wrap, so line breaks and the underline are compared too.
        var settings = Settings(60);
        var mesh = new UIMesh();
        new TextLayout().Build("<u>under</u> wrapped 二字", settings, _font, mesh);
        var world = new QuadList();
        new TextLayout().Build("<u>under</u> wrapped 二字", settings, _font, world);

        // The order of vertices matters here as well as their values.
        Assert.Equal(mesh.Vertices.Select(v => new TextVertex(v.Position, v.Color, v.Uv)), world.Vertices);
        // The UI mesh has six indices to a quad and the plain list four vertices, so both sides
        // are quad counts.
        Assert.Equal(mesh.Indices.Count / 6, world.Vertices.Count / 4);
    }

    [Fact]
    public void Text_wraps_at_the_box_width_between_words_and_between_wide_characters()
    {
        var layout = new TextLayout();
        var mesh = new UIMesh();
        layout.Build("one two three four 一二三四五六七八", Settings(100), _font, mesh);

        Assert.True(layout.Lines.Count >= 4);
        foreach (var vertex in mesh.Vertices)
        {
            Assert.InRange(vertex.Position.X, -0.01f, 100.01f);
        }

        // No word is cut: each line of the Latin part starts at a word's first letter.
        var text = "one two three four 一二三四五六七八";
        var starts = layout.Lines.Select(line => line.FirstItem).ToList();
        // The Latin words fill indices 0 to 17, hence the limit of 18; the wide characters after
        // them may break anywhere. First items can index the text directly because it has no tags.
        Assert.All(starts.Where(s => s > 0 && s < 18), s => Assert.Equal(' ', text[s - 1]));

        // With no geometry the layout only measures. Building again on the same layout must also
        // drop the earlier lines, or more than one would be left.
        layout.Build(text, Settings(100) with { Wrap = false }, _font, null);
        Assert.Single(layout.Lines);
        Assert.True(layout.PreferredWidth > 100);
    }

    [Fact]
    public void An_inline_quad_reserves_a_slot_of_its_size_that_draws_nothing()
    {
        var layout = new TextLayout();
        var mesh = new UIMesh();
        layout.Build("a<quad name=face.png size=40 width=1.5 />b", Settings(1000), _font, mesh);

        Assert.Equal(3, layout.CharacterQuadCount);
        // The slot is quad 1, so its corners are vertices 4 to 7. It counts as a character quad
        // but is fully transparent, and is 40 × 1.5 = 60 wide and 40 high.
        var slot = mesh[4];
        Assert.Equal(0f, slot.Color.A);
        Assert.Equal(60f, mesh[5].Position.X - mesh[4].Position.X, 3);
        Assert.Equal(40f, mesh[4].Position.Y - mesh[7].Position.Y, 3);

        // The next character starts where the slot ends, plus its own left bearing.
        Assert.True(mesh[8].Position.X >= mesh[5].Position.X);
        Assert.Equal(1, layout.QuadSources[1]);
    }

    [Fact]
    public void Markup_sets_colour_size_and_alignment()
    {
        var layout = new TextLayout();
        var mesh = new UIMesh();
        layout.Build("<color=#00FF00>g</color><color=red>r</color><size=40>B</size>", Settings(200) with { Alignment = TextAlignment.UpperRight }, _font, mesh);

        Assert.Equal(new Color(0, 1, 0), mesh[0].Color);
        Assert.Equal(Color.Red, mesh[4].Color);
        // "B" is quad 2 and "r" quad 1; size 40 against the default 20 must double the height.
        Assert.Equal(2f, (mesh[8].Position.Y - mesh[11].Position.Y) / (mesh[4].Position.Y - mesh[7].Position.Y), 2);
        // The text is aligned to the right edge at 200, and the slack of 10 leaves room for the
        // last glyph's bearing.
        Assert.InRange(mesh.Vertices.Max(v => v.Position.X), 190, 200.01f);
    }

    [Fact]
    public void Decorations_come_after_the_character_quads()
    {
        var layout = new TextLayout();
        var mesh = new UIMesh();
        layout.Build("<u>ab</u> <ruby=かな>漢字</ruby>", Settings(1000), _font, mesh);

        Assert.Equal(4, layout.CharacterQuadCount);

        // One underline quad and two ruby glyphs follow the four characters.
        Assert.Equal((4 + 1 + 2) * 4, mesh.VertexCount);
    }

    [Fact]
    public void A_new_font_size_fills_the_atlas_once_per_glyph()
    {
        var font = new Font(new BlockGlyphSource(), atlasSize: 64);
        var rebuilt = 0;
        font.AtlasRebuilt += _ => rebuilt++;
        var layout = new TextLayout();
        // Sixty different characters at size 20 would take 60 × 400 = 24000 texels as full cells,
        // against the 4096 of a 64 × 64 atlas, so it must grow. The wide box keeps them on one
        // line.
        layout.Build(string.Concat(Enumerable.Range(0, 60).Select(i => (char)(0x4E00 + i))), Settings(10000), font, new UIMesh());

        Assert.True(rebuilt >= 1, "a full atlas grows and tells texts to lay out again");
        Assert.True(font.Atlas.Width > 64);
        Assert.True(font.TryGetGlyph(0x4E00, false, out var first));
        // The glyph is looked up after the growth, since its place is now relative to the larger
        // atlas.
        Assert.InRange(first.UvMax.X, 0, 1);
        var count = font.GlyphCount;
        // This character is U+4E00, the first of the sixty, so its glyph is already there at this
        // size and none may be added.
        layout.Build("一一一", Settings(100), font, new UIMesh());
        Assert.Equal(count, font.GlyphCount);
    }

    [Fact]
    public void Speed_tags_are_taken_out_and_change_nothing()
    {
        var plain = new UIMesh();
        new TextLayout().Build("ab cd", Settings(1000), _font, plain);
        var paced = new UIMesh();
        var layout = new TextLayout();
        layout.Build("a<speed=3>b c</speed>d", Settings(1000), _font, paced);

        // Both texts use the same font, so even the atlas coordinates must match.
        Assert.Equal(plain.Vertices, paced.Vertices);
        // The opening tag fills indices 1 to 9 and the closing one 13 to 20, which puts "b", "c"
        // and "d" at 10, 12 and 21. Sources keep counting the tags that were taken out.
        Assert.Equal([10, 12, 21], layout.QuadSources.Skip(1));
    }

    [Fact]
    public void Named_slots_are_listed_with_their_quads_and_names()
    {
        var layout = new TextLayout();
        const string text = "a<emoji=star>b<dash><quad name=\"face\" size=30 /><emoji>";
        layout.Build(text, Settings(1000), _font, new UIMesh());

        // Quads count "a", star, "b", the dash, face and the last emoji as 0 to 5. The dash takes
        // quad 3 but is not listed, and a slot without a name gives an empty one.
        Assert.Equal([(1, "star"), (4, "face"), (5, "")], layout.Slots.Select(s => (s.Quad, layout.SlotName(s).ToString())));
        Assert.All(layout.Slots, s => Assert.Equal('<', text[s.Source]));
    }

    [Fact]
    public void An_underline_changes_colour_with_its_characters()
    {
        var layout = new TextLayout();
        var mesh = new UIMesh();
        layout.Build("<u>ab<color=#FFFFFF80>c</color><color=#00000000>d</u></color>", Settings(1000), _font, mesh);

        // Four characters, then one underline per colour: opaque over "ab", half over "c", none over "d".
        Assert.Equal((4 + 3) * 4, mesh.VertexCount);
        // Quads 4 to 6 are the underlines. A fully transparent piece still gets its quad, and the
        // crossed closing tags at the end do not disturb the split.
        Assert.Equal([1f, 128 / 255f, 0f], Enumerable.Range(4, 3).Select(q => mesh[q * 4].Color.A));
        // Vertex 17 is the top right of the first underline, so the second must start there with
        // no gap.
        Assert.Equal(mesh[5 * 4].Position.X, mesh[(4 * 4) + 1].Position.X, 3);
    }

    /// <summary>
    /// The box starts at x = 0, so tests can compare a vertex's x with the width directly.
    /// </summary>
    private static TextSettings Settings(float width) => new()
    {
        Box = new Rect(0, -500, width, 500),
        FontSize = 20,
        Color = Color.White,
    };

    /// <summary>Text geometry of a kind the UI knows nothing of, as world-space text keeps it.</summary>
    private sealed class QuadList : ITextGeometry
    {
        public List<TextVertex> Vertices { get; } = [];

        /// <summary>
        /// The corners are kept in the order they are given, without indices; the comparison with
        /// the UI mesh depends on that order.
        /// </summary>
        public void AddQuad(TextVertex topLeft, TextVertex topRight, TextVertex bottomRight, TextVertex bottomLeft) =>
            Vertices.AddRange([topLeft, topRight, bottomRight, bottomLeft]);
    }
}
