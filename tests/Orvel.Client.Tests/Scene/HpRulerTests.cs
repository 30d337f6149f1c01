/*
 * Checks the mesh an HpRuler builds for given max, interval and sepCount values: number, place,
 * size and colour of the marks. Ruler puts the element on a canvas, and host.Frame() has to run
 * before the mesh is read. A field changed after that needs Rebuild() and another frame to show. A
 * mark is a quad of four vertices and six indices, so the tests derive mark counts from vertex
 * counts.
 */
using System.Numerics;
using Orvel.Client.Scene;
using Orvel.Client.Tests.UI;
using Orvel.Engine.Core;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.Scene;

public sealed class HpRulerTests
{
    private const float WIDTH = 300;
    private const float HEIGHT = 30;

    /// <summary>Marks as (left edge relative to the bar's left edge, big) for a 300 × 30 bar.</summary>
    public static TheoryData<int, int, int, (float X, bool Big)[]> Marks => new()
    {
        { 1000, 100, 5, [.. Enumerable.Range(1, 9).Select(i => (i * 30f, i == 5))] },
        { 1000, 300, 5, [(90, false), (180, false), (270, false)] },
        { 1000, 250, -1, [(75, true), (150, true), (225, true)] },
        { 1000, 250, 0, [(75, false), (150, false), (225, false)] },
        { 1000, 250, 2, [(75, false), (150, true), (225, false)] },
        { 100, 100, 5, [] },
        { -1000, 100, 5, [] },
        { 1000, -100, 5, [] },
        { 1000, 0, 5, [] },
        { -1000, 0, 5, [] },
    };

    /// <summary>
    /// Marks are width · interval / max apart: 1000 and 300 give 90, 180 and 270. One that would
    /// fall on the bar's end is left out, so 1000 and 100 give nine and 100 and 100 none. A
    /// sepCount of −1 makes them all big and 0 none; a negative max or interval, or an interval of
    /// 0, draws nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Marks))]
    public void Marks_fall_every_interval_along_the_width_with_every_sepCount_th_one_big(int max, int interval, int sepCount, (float X, bool Big)[] expected)
    {
        using var host = new UiHost();
        var ruler = Ruler(host, max, interval, sepCount);
        host.Frame();

        var rect = ruler.RectNode.Rect;
        var vertices = ruler.Mesh.Vertices;
        Assert.Equal(expected.Length * 4, vertices.Count);
        Assert.Equal(expected.Length * 6, ruler.Mesh.Indices.Count);
        for (var m = 0; m < expected.Length; m++)
        {
            var corners = vertices.Skip(m * 4).Take(4).Select(v => v.Position).ToArray();
            // The 2 and −1 are the offsets set in Ruler, and the 1.5 below is its thickness.
            var (x, y) = (rect.X + expected[m].X + 2, rect.Y - 1);
            // A big mark takes the full height of 30; a small one starts a third of the way up and
            // is 20 high.
            var bottom = expected[m].Big ? y : y + (HEIGHT / 3);
            Assert.Equal([new(x, bottom, 0), new(x, y + HEIGHT, 0), new(x + 1.5f, y + HEIGHT, 0), new(x + 1.5f, bottom, 0)], corners, new Vector3Comparer(1e-3f));
            // Two triangles share the quad's diagonal, and the indices continue from the marks
            // before.
            Assert.Equal([(m * 4) + 0, (m * 4) + 1, (m * 4) + 2, (m * 4) + 0, (m * 4) + 2, (m * 4) + 3], ruler.Mesh.Indices.Skip(m * 6).Take(6));
        }
    }

    [Fact]
    public void A_max_of_zero_draws_the_plain_rectangle_and_marks_take_the_colour_as_8_bit_values_with_halves_to_even()
    {
        using var host = new UiHost();
        var ruler = Ruler(host, max: 0, interval: 100, sepCount: 5);
        // The channel must give exactly 126.5 when multiplied by 255, or the test would not hit a
        // half at all.
        var half = ExactlyTimes255(126.5f);
        ruler.Color = new Color(2f, -1f, half, 0.5f);
        host.Frame();
        Assert.Equal(4, ruler.Mesh.VertexCount);
        // The four vertices span the whole bar, which tells this rectangle from a single narrow
        // mark.
        Assert.Equal(ruler.RectNode.Rect.Width, ruler.Mesh.Vertices.Max(v => v.Position.X) - ruler.Mesh.Vertices.Min(v => v.Position.X), 3);

        ruler.max = 1000;
        ruler.Rebuild();
        host.Frame();
        // 126.5 rounds to 126 and 127.5 to 128: halves go to the even neighbour.
        Assert.Equal(126.5f, half * 255f);
        // Red 2 and green −1 are clamped to 1 and 0 before they are stored.
        Assert.All(ruler.Mesh.Vertices, v => Assert.Equal(new Color(1, 0, 126 / 255f, 128 / 255f), v.Color));
        Assert.All(ruler.Mesh.Vertices, v => Assert.Equal(Vector2.Zero, v.Uv));
    }

    [Fact]
    public void A_draw_callback_replaces_the_marks_and_fields_change_only_after_Rebuild()
    {
        using var host = new UiHost();
        var ruler = Ruler(host, max: 1000, interval: 100, sepCount: 5);
        host.Frame();
        Assert.Equal(36, ruler.Mesh.VertexCount);

        ruler.interval = 500;
        host.Frame();
        // Still nine marks of four vertices: a frame alone does not notice the changed field.
        Assert.Equal(36, ruler.Mesh.VertexCount);
        ruler.Rebuild();
        host.Frame();
        // An interval of 500 leaves one mark in the middle, since the next would fall on the end.
        Assert.Equal(4, ruler.Mesh.VertexCount);

        UIMesh? given = null;
        ruler.onDraw = vh =>
        {
            given = vh;
            // The callback gets the ruler's own mesh already emptied, so what it draws is the
            // entire result.
            Assert.Equal(0, vh.VertexCount);
            ruler.DrawBigSep(vh, 0, 0, ruler.RectNode.Rect);
        };
        ruler.Rebuild();
        host.Frame();
        Assert.Same(ruler.Mesh, given);
        // Vertex 1 is the upper left corner. It lies at x = 0 and y = 30, so DrawBigSep does not
        // add the ruler's offsets itself.
        Assert.Equal(new Vector3(0, HEIGHT, 0), ruler.Mesh.Vertices[1].Position);
    }

    [Theory]
    [InlineData(int.MaxValue, 1)]
    [InlineData(30_000, 2)]
    public void A_ruler_that_would_need_more_marks_than_the_bound_draws_the_bound_and_warns_once(int max, int interval)
    {
        using var host = new UiHost();
        var ruler = Ruler(host, max, interval, sepCount: 5);
        host.Frame();
        Assert.Equal(HpRuler.MAX_MARKS * 4, ruler.Mesh.VertexCount);
        var left = ruler.RectNode.Rect.X + 2;
        // The first of four vertices is a mark's left edge, so this keeps the marks inside the
        // bar's width even for the largest max.
        Assert.All(ruler.Mesh.Vertices.Where((_, i) => i % 4 == 0), v => Assert.InRange(v.Position.X, left, left + WIDTH));

        ruler.Rebuild();
        host.Frame();
        // The second build passes the bound again but adds no second warning.
        Assert.Single(host.Logged, e => e.Level == LogLevel.Warning && e.Text.Contains("marks", StringComparison.Ordinal));

        // Right at the bound nothing is cut and nothing is said.
        ruler.max = (HpRuler.MAX_MARKS + 1) * interval;
        ruler.Rebuild();
        host.Frame();
        // MAX_MARKS + 1 intervals fit, and the last mark would fall on the end, which leaves
        // exactly MAX_MARKS.
        Assert.Equal(HpRuler.MAX_MARKS * 4, ruler.Mesh.VertexCount);
        Assert.Single(host.Logged, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The fields are set before the first frame, so the tests need no Rebuild for their starting
    /// values.
    /// </summary>
    private static HpRuler Ruler(UiHost host, int max, int interval, int sepCount)
    {
        var element = host.Engine.CreateObject("Ruler", host.Canvas().Node);
        element.AddComponent<RectNode>().SizeDelta = new Vector2(WIDTH, HEIGHT);
        var ruler = element.AddComponent<HpRuler>();
        (ruler.max, ruler.interval, ruler.sepCount, ruler.thickness, ruler.offsetX, ruler.offsetY) = (max, interval, sepCount, 1.5f, 2, -1);
        return ruler;
    }

    /// <summary>A channel value whose single-precision product with 255 is exactly <paramref name="product"/>.</summary>
    private static float ExactlyTimes255(float product)
    {
        var channel = product / 255f;
        // The division can round to a neighbour of the wanted value, so the loop walks up or down
        // one representable float at a time. It gives up after 16 steps and returns the last one
        // tried, which is why the caller checks the product again.
        for (var step = 0; step < 16 && channel * 255f != product; step++)
        {
            channel = channel * 255f < product ? MathF.BitIncrement(channel) : MathF.BitDecrement(channel);
        }

        return channel;
    }
}
