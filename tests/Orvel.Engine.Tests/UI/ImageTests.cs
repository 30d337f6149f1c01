/*
 * Checks the geometry that images build when filled or sliced. The tests put an image on a canvas,
 * step once so its mesh is up to date, then read vertices and triangles directly instead of
 * rendering. Positions are relative to the middle of the element, so a 100 wide image runs from
 * -50 to 50.
 */
using System.Numerics;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.UI;

public sealed class ImageTests
{
    /// <summary>
    /// The last two numbers of a row are the fill amount and the expected share of the area. They
    /// are equal in each row because method and origin choose where the fill lies, not how much it
    /// covers.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 0.6f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial180, 1, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 3, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 0, 0f, 0f)]
    public void A_filled_image_covers_the_share_of_its_rectangle_the_method_gives(FillMethod method, int origin, float amount, float share)
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var image = test.Element("Bar", canvas.Node, new Vector2(100, 100), Vector2.Zero).AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        test.Step();

        // At 0.3, a 100 by 100 image must cover 3000 square units. Overlapping triangles would
        // count twice and push the sum too high.
        Assert.Equal(share * 100 * 100, Area(image.Mesh), 0);
        Assert.All(image.Mesh.Vertices, v => Assert.InRange(v.Position.X, -50.01f, 50.01f));
    }

    [Fact]
    public void A_quarter_radial_fill_from_the_bottom_goes_clockwise_into_the_left_half()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var image = test.Element("Clock", canvas.Node, new Vector2(100, 100), Vector2.Zero).AddComponent<Image>();
        // Method and origin keep their defaults, so the test pins those down too: a quarter turn
        // fills the lower left square.
        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        test.Step();

        Assert.All(image.Mesh.Vertices, v => Assert.True(v.Position.X <= 0.01f && v.Position.Y <= 0.01f));
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_rest()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var texture = new Orvel.Engine.Rendering.Texture2D(30, 30);
        var image = test.Element("Panel", canvas.Node, new Vector2(200, 60), Vector2.Zero).AddComponent<Image>();
        image.Sprite = new Orvel.Engine.Rendering.Sprite(texture, new Orvel.Engine.Core.Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f)) { Border = new Vector4(10, 10, 10, 10) };
        image.Type = ImageType.Sliced;
        test.Step();

        var mesh = image.Mesh;
        // Three columns by three rows of quads, with four vertices for each quad and none shared.
        Assert.Equal(9 * 4, mesh.VertexCount);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        // Times 30 turns texture coordinates into pixels; rounding removes the float error of
        // thirds, so Distinct can merge equal columns.
        var us = mesh.Vertices.Select(v => MathF.Round(v.Uv.X * 30)).Distinct().Order().ToArray();
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        Assert.Equal([0f, 10f, 20f, 30f], us);
        Assert.Equal(200f * 60f, Area(mesh), 1);

        // Smaller than its borders, the corners shrink together instead of overlapping.
        image.RectNode.SizeDelta = new Vector2(10, 60);
        test.Step();
        // Two borders of 10 do not fit into a width of 10, so each is cut to 5 and the middle
        // column has no width, which leaves three distinct edges.
        Assert.Equal([-5f, 0f, 5f], image.Mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray());
    }

    /// <summary>
    /// Adds up half the cross product of two sides of each triangle. Abs makes the winding order
    /// irrelevant.
    /// </summary>
    private static float Area(UIMesh mesh)
    {
        var area = 0f;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh[mesh.Indices[i]].Position;
            var b = mesh[mesh.Indices[i + 1]].Position;
            var c = mesh[mesh.Indices[i + 2]].Position;
            area += MathF.Abs(Vector3.Cross(b - a, c - a).Z) / 2;
        }

        return area;
    }
}
