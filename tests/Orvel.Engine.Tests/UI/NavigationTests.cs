/*
 * Covers two ways of reaching a UI element: moving the selection with the keyboard, and pointing
 * at a canvas shown by a tilted camera. The first test lays out four buttons, feeds key presses
 * through steps and reads the event system's selection and the recorded clicks. The second
 * compares ray casts and point conversions with screen positions worked out by hand.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.UI;

public sealed class NavigationTests
{
    [Fact]
    public void Arrow_keys_move_the_selection_to_the_neighbour_in_that_direction_and_enter_submits_it()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var clicks = new List<string>();
        Button Make(string name, Vector2 at)
        {
            var element = test.Element(name, canvas.Node, new Vector2(80, 40), at);
            element.AddComponent<Image>();
            var button = element.AddComponent<Button>();
            button.Clicked.Add(() => clicks.Add(name));
            return button;
        }

        var centre = Make("Centre", Vector2.Zero);
        Make("Right", new Vector2(200, 10));
        Make("Far Right", new Vector2(400, 0));
        Make("Above", new Vector2(0, 150));
        test.Step();
        var events = test.Engine.UI().Events;
        events.SetSelected(centre.SceneObject);

        // Far Right is exactly on the axis and Right is 10 off it, but the nearer one wins.
        test.Step(input: d => d.PressKey(Key.Right));
        Assert.Equal("Right", events.Selected?.Name);
        test.Step(input: d =>
        {
            d.ReleaseKey(Key.Right);
            d.PressKey(Key.Enter);
        });
        Assert.Equal(["Right"], clicks);

        // Left heads from Right back to Centre, from where Up finds Above at (0, 150). Each step
        // releases the old key as it presses the next.
        test.Step(input: d =>
        {
            d.ReleaseKey(Key.Enter);
            d.PressKey(Key.Left);
        });
        test.Step(input: d =>
        {
            d.ReleaseKey(Key.Left);
            d.PressKey(Key.Up);
        });
        Assert.Equal("Above", events.Selected?.Name);
    }

    [Fact]
    public void A_camera_space_canvas_is_hit_where_its_camera_shows_it()
    {
        using var test = new EngineTestHost(new EngineTestHostOptions { ScreenWidth = 1000, ScreenHeight = 500 });
        var camera = test.Engine.CreateObject("UI Camera").AddComponent<Camera>();
        // Shifted and tilted, so world axes do not line up with the screen and the hits below
        // depend on the camera's pose being taken into account.
        camera.Node.Position = new Vector3(3, 2, -5);
        camera.Node.EulerAngles = new Vector3(10, 20, 0);
        var canvas = test.Canvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 8;
        var panel = test.Element("Panel", canvas.Node, new Vector2(100, 50), new Vector2(250, -100));
        panel.AddComponent<Image>();
        test.Step();

        // The canvas fills the view: a canvas unit is a screen pixel, whatever the camera's pose.
        var hits = new List<UIRaycastHit>();
        // The middle of the screen is (500, 250), so the panel's offset of (250, -100) puts its
        // centre at (750, 150).
        test.Engine.UI().RaycastAll(new Vector2(500 + 250, 250 - 100), hits);
        Assert.Equal("Panel", Assert.Single(hits).SceneObject.Name);
        var ray = camera.ScreenPointToRay(new Vector2(750, 150));
        // Distance runs along a slanted ray, so the hit point is turned back into a depth in front
        // of the camera, which must be the plane distance of 8.
        Assert.Equal(8f, camera.WorldToScreenPoint(ray.GetPoint(hits[0].Distance)).Z, 2);
        // The panel ends 50 from its centre, so 55 is just outside.
        test.Engine.UI().RaycastAll(new Vector2(500 + 250 + 55, 150), hits);
        Assert.Empty(hits);

        // The point is 20 right of and 10 below the panel's centre, where its pivot lies, so it
        // comes back as (20, -10).
        Assert.True(panel.GetComponent<RectNode>()!.ScreenPointToLocalPoint(new Vector2(750 + 20, 150 - 10), camera, out var local));
        Assert.True(Vector2.Distance(new Vector2(20, -10), local) < 0.01f, $"local point {local}");
    }
}
