/*
 * Drives UI hit tests and pointer events with simulated input. The tests place boxes on a canvas
 * and step once so the layout takes effect. Then they either ask RaycastAll for the elements under
 * a point, or feed mouse, touch and wheel input through further steps and read what the listeners
 * recorded. Coordinates are screen pixels with y pointing up, and the expected points take (400,
 * 300) as the middle of the screen.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.UI;

public sealed class EventSystemTests
{
    [Fact]
    public void The_ray_cast_lists_elements_under_the_point_nearest_first_and_skips_those_out_of_hit_tests()
    {
        using var test = new EngineTestHost();
        var back = test.Canvas("Back", sortingOrder: 0);
        var front = test.Canvas("Front", sortingOrder: 5);
        var bottom = Box(test, "Bottom", back.Node, new Vector2(400, 400));
        var middle = Box(test, "Middle", back.Node, new Vector2(200, 200));
        var ghost = Box(test, "Ghost", back.Node, new Vector2(300, 300));
        ghost.GetComponent<Image>()!.RaycastTarget = false;
        var top = Box(test, "Top", front.Node, new Vector2(100, 100));
        var elsewhere = Box(test, "Elsewhere", front.Node, new Vector2(10, 10));
        elsewhere.GetComponent<RectNode>()!.AnchoredPosition = new Vector2(300, 0);
        test.Step();

        var hits = new List<UIRaycastHit>();
        test.Engine.UI().RaycastAll(new Vector2(400, 300), hits);
        // Top comes first through its canvas's higher sorting order; within Back, the later
        // sibling Middle precedes Bottom.
        Assert.Equal(["Top", "Middle", "Bottom"], hits.Select(h => h.SceneObject.Name));

        // 150 to the right is past Middle, which ends at 100, and inside Bottom, which reaches
        // 200. The list passed in is refilled, not added to.
        test.Engine.UI().RaycastAll(new Vector2(400 + 150, 300), hits);
        Assert.Equal(["Bottom"], hits.Select(h => h.SceneObject.Name));

        top.SetActive(false);
        // No step is needed in between: a deactivated element is missing from the very next ray
        // cast.
        test.Engine.UI().RaycastAll(new Vector2(400, 300), hits);
        Assert.Equal(["Middle", "Bottom"], hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_mask_hides_clipped_parts_from_hit_tests()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var viewport = Box(test, "Viewport", canvas.Node, new Vector2(100, 100));
        viewport.AddComponent<RectMask>();
        // Takes the viewport's own image out of the count, so the single hit below can be the
        // content alone.
        viewport.GetComponent<Image>()!.RaycastTarget = false;
        var content = Box(test, "Content", viewport.Node, new Vector2(100, 400));
        test.Step();

        var hits = new List<UIRaycastHit>();
        test.Engine.UI().RaycastAll(new Vector2(400, 300), hits);
        Assert.Single(hits);
        // The content spans y 100 to 500, but the mask lets through 250 to 350, so a point at 420
        // lies on the content and still misses.
        test.Engine.UI().RaycastAll(new Vector2(400, 300 + 120), hits);
        Assert.Empty(hits);
        Assert.NotNull(content.GetComponent<Image>()!.ClipRect);
    }

    [Fact]
    public void A_click_reaches_only_the_element_both_pressed_and_released_on()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var left = Box(test, "Left", canvas.Node, new Vector2(100, 100));
        left.GetComponent<RectNode>()!.AnchoredPosition = new Vector2(-200, 0);
        var right = Box(test, "Right", canvas.Node, new Vector2(100, 100));
        right.GetComponent<RectNode>()!.AnchoredPosition = new Vector2(200, 0);
        var clicks = new List<string>();
        left.AddComponent<Button>().Clicked.Add(() => clicks.Add("left"));
        right.AddComponent<Button>().Clicked.Add(() => clicks.Add("right"));
        var releases = new List<string>();
        left.AddComponent<ReleaseProbe>().Released = () => releases.Add("left");
        test.Step();

        // Pressed on left and let go over right: neither button clicks, yet the release goes to
        // left, the element that took the press.
        Tap(test, new Vector2(200, 300), new Vector2(600, 300));
        Assert.Empty(clicks);
        Assert.Equal(["left"], releases);

        // A small move between press and release does no harm while the pointer stays on the
        // button, here x 150 to 250.
        Tap(test, new Vector2(200, 300), new Vector2(210, 305));
        Assert.Equal(["left"], clicks);

        right.GetComponent<Button>()!.Interactable = false;
        Tap(test, new Vector2(600, 300), new Vector2(600, 300));
        Assert.Equal(["left"], clicks);

        // Touches work the same way as the mouse.
        test.Step(input: d => d.SetTouch(0, new Vector2(190, 310), TouchPhase.Began));
        test.Step(input: d => d.SetTouch(0, new Vector2(190, 310), TouchPhase.Ended));
        Assert.Equal(["left", "left"], clicks);
    }

    [Fact]
    public void Dragging_a_scroll_area_under_a_button_moves_the_content_and_cancels_the_click()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var viewport = Box(test, "Viewport", canvas.Node, new Vector2(200, 200));
        viewport.AddComponent<RectMask>();
        var content = test.Engine.CreateObject("Content", viewport.Node).AddComponent<RectNode>();
        content.Pivot = new Vector2(0.5f, 1);
        // As wide as the viewport, 600 tall and hung from its top edge. The viewport is 200 tall,
        // which leaves 400 to scroll, the base for the normalized positions below.
        content.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 600), Vector2.Zero);
        var area = viewport.AddComponent<ScrollArea>();
        area.Content = content;
        // With inertia the content could glide on after the release and miss the exact offsets
        // checked below.
        area.Inertia = false;
        var button = Box(test, "Button", content.Node, new Vector2(100, 100));
        // Puts the button's centre 60 below the viewport's top edge at y 400, so at y 340, where
        // the mouse goes down.
        button.GetComponent<RectNode>()!.SetLayout(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(100, 100), new Vector2(0, -60));
        var clicks = 0;
        button.AddComponent<Button>().Clicked.Add(() => clicks++);
        test.Step();
        Assert.Equal(1f, area.VerticalNormalizedPosition, 3);

        test.Step(input: d =>
        {
            d.SetMousePosition(new Vector2(400, 340));
            d.PressButton(MouseButton.Left);
        });
        // Five moves of 20 carry the pointer up by 100. The last two lie above the viewport's top
        // edge at 400, and the drag goes on there.
        for (var y = 360; y <= 440; y += 20)
        {
            var at = new Vector2(400, y);
            test.Step(input: d => d.SetMousePosition(at));
        }

        test.Step(input: d => d.ReleaseButton(MouseButton.Left));
        Assert.Equal(0, clicks);
        Assert.Equal(100f, content.AnchoredPosition.Y, 1);
        // 1 is the top and 0 the bottom: 1 - 100 / 400 = 0.75.
        Assert.Equal(0.75f, area.VerticalNormalizedPosition, 2);

        // The content never leaves the viewport: a long wheel turn over it stops at the bottom.
        test.Step(input: d =>
        {
            d.SetMousePosition(new Vector2(400, 300));
            d.AddScroll(new Vector2(0, -1000));
        });
        Assert.Equal(0f, area.VerticalNormalizedPosition, 3);
        Assert.Equal(400f, content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// The image gives ray casts something to hit; a test takes the box out again by clearing
    /// RaycastTarget on it.
    /// </summary>
    private static SceneObject Box(EngineTestHost test, string name, Node parent, Vector2 size)
    {
        var box = test.Element(name, parent, size, Vector2.Zero);
        box.AddComponent<Image>();
        return box;
    }

    /// <summary>
    /// Press, move and release get a step each, so the event system sees the pointer at the second
    /// point before the button goes up.
    /// </summary>
    private static void Tap(EngineTestHost test, Vector2 down, Vector2 up)
    {
        test.Step(input: d =>
        {
            d.SetMousePosition(down);
            d.PressButton(MouseButton.Left);
        });
        test.Step(input: d => d.SetMousePosition(up));
        test.Step(input: d => d.ReleaseButton(MouseButton.Left));
    }

    /// <summary>
    /// Tells which element receives the release, which a button's click list cannot show when no
    /// click happens.
    /// </summary>
    private sealed class ReleaseProbe : Component, IReleaseHandler
    {
        public Action? Released { get; set; }

        public void OnRelease(PointerEvent pointer) => Released?.Invoke();
    }
}
