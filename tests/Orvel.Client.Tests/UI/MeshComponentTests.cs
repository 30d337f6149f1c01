/*
 * Checks what UI components do to an element's mesh or text once a frame has run: gradient
 * colours, partly filled sliced images, glyph spacing and non-breaking spaces. Each test builds
 * its own UiHost, puts the component on an element under a canvas and steps a frame before reading
 * the result, because the expected values describe the state after that frame. Positions are local
 * and centred on the element, so a 100-wide bar runs from x -50 to 50.
 */
using System.Numerics;
using Orvel.Client.UI;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.UI;

public sealed class MeshComponentTests
{
    [Theory]
    [InlineData(GradientDirection.Vertical)]
    [InlineData(GradientDirection.Horizontal)]
    public void A_gradient_runs_from_the_first_colour_at_the_low_edge_to_the_second_at_the_high_edge(GradientDirection direction)
    {
        using var host = new UiHost();
        var box = host.Box("Bar", host.Canvas().Node, new Vector2(100, 40));
        var gradient = box.AddComponent<GradientColor>();
        gradient.direction = direction;
        gradient.colorFrom = Color.Red;
        gradient.colorTo = Color.Blue;
        host.Frame();

        foreach (var vertex in box.GetComponent<Image>()!.Mesh.Vertices)
        {
            // The sign of a coordinate tells the edge because the box is centred on its origin.
            // Comparing with the pure end colours relies on the vertices lying on the edges, since
            // one in between would carry a blend.
            var low = direction == GradientDirection.Vertical ? vertex.Position.Y < 0 : vertex.Position.X < 0;
            Assert.Equal(low ? Color.Red : Color.Blue, vertex.Color);
        }
    }

    /// <summary>
    /// A quarter of 100 units is 25, so filling to the right keeps x -50 to -25 and filling to the
    /// left keeps 25 to 50. At 0.05 the fill edge is -45, inside the 10-unit cap, so the cap itself
    /// must be cut.
    /// </summary>
    [Theory]
    [InlineData(SlicedFillDirection.Right, 0.25f, -50f, -25f)]
    [InlineData(SlicedFillDirection.Left, 0.25f, 25f, 50f)]
    [InlineData(SlicedFillDirection.Right, 0.05f, -50f, -45f)]
    public void A_sliced_fill_cuts_the_slices_at_the_fill_edge_and_keeps_their_texture_in_place(SlicedFillDirection direction, float fill, float minX, float maxX)
    {
        using var host = new UiHost();
        var element = host.Engine.CreateObject("Bar", host.Canvas().Node);
        element.AddComponent<Orvel.Engine.UI.RectNode>().SizeDelta = new Vector2(100, 20);
        var image = element.AddComponent<SlicedFilledImage>();
        image.Sprite = new Sprite(new Texture2D(40, 20), new Rect(0, 0, 40, 20), Vector2.One / 2) { Border = new Vector4(10, 0, 10, 0) };
        image.FillDirection = direction;
        image.FillAmount = fill;
        host.Frame();

        var xs = image.Mesh.Vertices.Select(v => v.Position.X).ToList();
        Assert.Equal(minX, xs.Min(), 3);
        Assert.Equal(maxX, xs.Max(), 3);
        foreach (var vertex in image.Mesh.Vertices)
        {
            // Left cap: x -50..-40 maps u 0..0.25; the right cap mirrors it; the middle stretches 0.25..0.75.
            var expectedU = vertex.Position.X <= -40 ? (vertex.Position.X + 50) / 40
                : vertex.Position.X >= 40 ? 1 - ((50 - vertex.Position.X) / 40)
                : 0.25f + (0.5f * (vertex.Position.X + 40) / 80);
            // At the fill edge x -25 the middle formula gives 0.25 + 0.5 * 15 / 80 = 0.34375. A
            // fill that squeezed the whole texture into the visible part would give 1 there.
            Assert.Equal(expectedU, vertex.Uv.X, 3);
        }

        // An empty bar has to yield no vertices, not quads of zero width.
        image.FillAmount = 0;
        host.Frame();
        Assert.Empty(image.Mesh.Vertices);
    }

    [Fact]
    public void Spaces_become_non_breaking_when_the_text_changes_but_not_inside_markup_tags()
    {
        using var host = new UiHost();
        var label = host.Engine.CreateObject("Name", host.Canvas().Node).AddComponent<TextLabel>();
        label.RichText = true;
        label.SceneObject.AddComponent<NonBreakingSpaceText>();
        host.Frame();

        label.Text = "Sir <color=#ff0000ff>Robin the</color> brave";
        host.Frame();

        Assert.Equal("Sir\u00A0<color=#ff0000ff>Robin\u00A0the</color>\u00A0brave", label.Text);
        // With rich text off the angle brackets are ordinary characters, so the space between b
        // and c is replaced too.
        Assert.Equal("a\u00A0<b\u00A0c>", NonBreakingSpaceText.Join("a <b c>", richText: false));
    }

    [Fact]
    public void Character_and_line_spacing_move_glyphs_by_their_place_in_the_line()
    {
        using var host = new UiHost();
        var label = host.Engine.CreateObject("Text", host.Canvas().Node).AddComponent<TextLabel>();
        label.RectNode.SizeDelta = new Vector2(400, 200);
        label.Text = "ab\ncd";
        host.Frame();
        // Copied out before the spacing component exists, so the later subtraction leaves just the
        // offsets it adds, whatever the glyph sizes are.
        var plain = label.Mesh.Vertices.Select(v => v.Position).ToArray();

        var spacing = label.SceneObject.AddComponent<TextSpacing>();
        spacing.characterSpacing = 5;
        spacing.lineSpacing = 7;
        host.Frame();
        var spaced = label.Mesh.Vertices.Select(v => v.Position).ToArray();

        Assert.Equal(4, label.Layout.CharacterQuadCount);
        var expected = new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(0, -7, 0), new Vector3(5, -7, 0) };
        // A glyph takes four vertices, so q * 4 is the first corner of quad q, and the newline
        // takes none. The glyph d is second in the second line and so moves by both spacings, (5,
        // -7).
        for (var q = 0; q < 4; q++)
        {
            Assert.Equal(expected[q], spaced[q * 4] - plain[q * 4]);
        }
    }
}
