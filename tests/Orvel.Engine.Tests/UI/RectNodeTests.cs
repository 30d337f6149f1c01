/*
 * Checks where anchors, pivots, size deltas and offsets put rectangles on screens of different
 * sizes. The tests set a layout, step so that it is resolved against the parent, and compare world
 * corners, sizes and point conversions with numbers worked out by hand. The canvas has no camera
 * here, so world corners read as screen pixels and the camera argument is null.
 */
using System.Numerics;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.UI;

public sealed class RectNodeTests
{
    /// <summary>
    /// The size is the anchor span plus the size delta, and the pivot is the point of the rectangle
    /// that lands on the anchor plus the offset. Third row: (0, 600) plus (10, -10) is (10, 590),
    /// and with the pivot at the top left the bottom edge is 590 - 40 = 550. Last row: half of 1280
    /// is 640 wide, and 720 - 100 is 620 high.
    /// </summary>
    public static TheoryData<int, int, Vector2, Vector2, Vector2, Vector2, Vector2, Vector4> Layouts => new()
    {
        // screen, anchor min, anchor max, pivot, size delta, anchored position → expected screen rect (x, y, w, h)
        { 800, 600, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(0, 0), new(350, 275, 100, 50) },
        { 1920, 1080, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(0, 0), new(910, 515, 100, 50) },
        { 800, 600, new(0, 1), new(0, 1), new(0, 1), new(200, 40), new(10, -10), new(10, 550, 200, 40) },
        { 1920, 1080, new(0, 1), new(0, 1), new(0, 1), new(200, 40), new(10, -10), new(10, 1030, 200, 40) },
        { 800, 600, new(1, 0), new(1, 0), new(1, 0), new(120, 60), new(-20, 20), new(660, 20, 120, 60) },
        { 800, 600, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-40, -40), new(0, 0), new(20, 20, 760, 560) },
        { 1280, 720, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-40, -40), new(0, 0), new(20, 20, 1240, 680) },
        { 1280, 720, new(0, 0), new(0.5f, 1), new(0, 0.5f), new(0, -100), new(5, 0), new(5, 50, 640, 620) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_and_pivots_place_the_rectangle_on_the_screen(int width, int height, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position, Vector4 expected)
    {
        using var test = new EngineTestHost(new EngineTestHostOptions { ScreenWidth = width, ScreenHeight = height });
        var canvas = test.Canvas();
        var element = test.Engine.CreateObject("Element", canvas.Node).AddComponent<RectNode>();
        element.Pivot = pivot;
        element.SetLayout(anchorMin, anchorMax, size, position);
        test.Step();

        Span<Vector3> corners = stackalloc Vector3[4];
        element.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right, so these two fix both position
        // and size.
        AssertNear(new Vector2(expected.X, expected.Y), new Vector2(corners[0].X, corners[0].Y));
        AssertNear(new Vector2(expected.X + expected.Z, expected.Y + expected.W), new Vector2(corners[2].X, corners[2].Y));

        var inside = new Vector2(expected.X + (expected.Z / 2), expected.Y + (expected.W / 2));
        Assert.True(element.ContainsScreenPoint(inside, null));
        // One pixel beyond the bottom left corner on both axes must already count as outside.
        Assert.False(element.ContainsScreenPoint(new Vector2(expected.X - 1, expected.Y - 1), null));
    }

    [Fact]
    public void A_nested_rectangle_follows_its_parent_when_the_screen_changes_and_converts_screen_points()
    {
        using var test = new EngineTestHost(new EngineTestHostOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var canvas = test.Canvas();
        var panel = test.Engine.CreateObject("Panel", canvas.Node).AddComponent<RectNode>();
        // The anchors alone cover the right half of the screen, x 400 to 800; the zero size delta
        // adds nothing.
        panel.SetLayout(new Vector2(0.5f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var child = test.Engine.CreateObject("Child", panel.Node).AddComponent<RectNode>();
        child.Pivot = Vector2.Zero;
        child.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(50, 50), new Vector2(10, 10));
        test.Step();
        // The child's lower left is (410, 10), the panel's edge at 400 plus the offset. Its pivot
        // is in that corner, so (420, 20) becomes (10, 10).
        Assert.True(child.ScreenPointToLocalPoint(new Vector2(420, 20), null, out var local));
        AssertNear(new Vector2(10, 10), local);

        test.Engine.Device.SetScreenSize(1600, 900);
        // The step lays everything out for the new screen: the right half now starts at 800, the
        // child covers x 810 to 860, and (815, 15) falls inside it.
        test.Step();
        Assert.True(child.ContainsScreenPoint(new Vector2(815, 15), null));
        Assert.Equal(new Vector2(800, 900), panel.Rect.Size);
    }

    [Fact]
    public void A_reference_resolution_scales_the_canvas_with_the_screen()
    {
        using var test = new EngineTestHost(new EngineTestHostOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
        var canvas = test.Canvas();
        // Both axes ask for the same factor, 1920 / 960 = 1080 / 540 = 2, so 100 units become 200
        // pixels.
        canvas.ReferenceResolution = new Vector2(960, 540);
        var element = test.Engine.CreateObject("Element", canvas.Node).AddComponent<RectNode>();
        element.SizeDelta = new Vector2(100, 100);
        test.Step();
        Assert.Equal(2f, canvas.ScaleFactor, 3);
        Span<Vector3> corners = stackalloc Vector3[4];
        element.GetWorldCorners(corners);
        Assert.Equal(200f, corners[2].X - corners[0].X, 2);
    }

    /// <summary>
    /// Compares by distance, so small float errors in computed corners do not fail a test.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
