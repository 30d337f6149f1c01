/*
 * Checks the list of fingers that the gesture system rebuilds each frame, and which of them a
 * FingerFilter lets through. Tests change the device in the input stage of a step, the gesture
 * system then reads it, and the assertions look at the list. A finger that ends stays listed for
 * one more frame, marked as lifted, and is gone in the next. The mouse counts as a finger only
 * while no touch is present. The last test runs the gesture system on its own to measure its
 * allocations.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Core.Input;
using Orvel.Engine.Gestures;
using Orvel.Engine.Tests.Fixtures;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Gestures;

/// <summary>The frame's fingers from touches, the mouse and the two-finger simulation, and the filter that drops fingers that went down on UI.</summary>
public sealed class GestureSystemTests
{
    [Fact]
    public void The_mouse_is_one_finger_while_held_listed_in_the_frame_it_is_released_and_gone_after()
    {
        using var test = new EngineTestHost();
        // Fetched once and read after every later step, so these tests also rely on the list being
        // updated in place and not replaced.
        var fingers = test.Engine.Gestures().Fingers;
        test.Step(input: d => d.SetMousePosition(new Vector2(100, 100)));
        Assert.Empty(fingers);

        test.Step(input: d => d.PressButton(MouseButton.Left));
        var mouse = Assert.Single(fingers);
        Assert.True(mouse.IsMouse);
        // In the frame of the press there is no earlier position, so start, last and present are
        // the same point.
        Assert.Equal((new Vector2(100, 100), new Vector2(100, 100), new Vector2(100, 100)), (mouse.StartScreenPosition, mouse.LastScreenPosition, mouse.ScreenPosition));

        test.Step(input: d => d.SetMousePosition(new Vector2(140, 90)));
        // Move and release fall in the same frame: the finger is lifted at its new position (150,
        // 80), and its last position is the (140, 90) of the frame before.
        test.Step(input: d =>
        {
            d.SetMousePosition(new Vector2(150, 80));
            d.ReleaseButton(MouseButton.Left);
        });
        // The same object follows the finger from press to release, so callers can hold on to it.
        Assert.Same(mouse, Assert.Single(fingers));
        Assert.True(mouse.IsLifted);
        Assert.Equal((new Vector2(100, 100), new Vector2(140, 90), new Vector2(150, 80)), (mouse.StartScreenPosition, mouse.LastScreenPosition, mouse.ScreenPosition));

        test.Step();
        Assert.Empty(fingers);
    }

    [Fact]
    public void Touches_replace_the_mouse_and_a_touch_that_vanishes_without_an_end_is_lifted_where_it_was()
    {
        using var test = new EngineTestHost();
        var fingers = test.Engine.Gestures().Fingers;
        test.Step(input: d =>
        {
            d.SetMousePosition(new Vector2(50, 50));
            d.PressButton(MouseButton.Left);
        });
        var mouse = Assert.Single(fingers);

        // The button is still held when the touch begins. The mouse finger is lifted at (50, 50),
        // and the move to (60, 60) in the same frame does not reach it.
        test.Step(input: d =>
        {
            d.SetTouch(3, new Vector2(300, 300), TouchPhase.Began);
            d.SetMousePosition(new Vector2(60, 60));
        });
        Assert.Equal([Finger.MOUSE_ID, 3], fingers.Select(f => f.Id));
        Assert.True(mouse.IsLifted);
        Assert.Equal((new Vector2(50, 50), new Vector2(50, 50)), (mouse.LastScreenPosition, mouse.ScreenPosition));

        // The mouse finger had its one lifted frame in the step before, so only the touch is left,
        // and releasing the button now adds nothing.
        test.Step(input: d =>
        {
            d.SetTouch(3, new Vector2(320, 310), TouchPhase.Moved);
            d.ReleaseButton(MouseButton.Left);
        });
        var touch = Assert.Single(fingers);
        Assert.Equal((new Vector2(300, 300), new Vector2(320, 310)), (touch.LastScreenPosition, touch.ScreenPosition));

        // The touch disappears without an Ended phase. The system still gives it a lifted frame,
        // at its last known position.
        test.Step(input: d => d.SetTouches([]));
        Assert.True(Assert.Single(fingers).IsLifted);
        Assert.Equal(new Vector2(320, 310), touch.LastScreenPosition);
        test.Step();
        Assert.Empty(fingers);
    }

    [Fact]
    public void The_two_finger_simulation_gives_two_fingers_that_twist_and_pinch()
    {
        using var test = new EngineTestHost();
        var simulation = new TwoFingerSimulation();
        var fingers = test.Engine.Gestures().Fingers;

        // Pressed at (360, 300): the mirror centre is 40 px right, at (400, 300).
        test.Step(input: d => simulation.Update(d, new Vector2(360, 300), altHeld: true, leftPressed: true, leftHeld: true));
        Assert.Equal(2, fingers.Count);
        Assert.Equal(new Vector2(440, 300), fingers[1].ScreenPosition);

        // The pointer goes from left of the centre to below it: a quarter turn counter-clockwise.
        test.Step(input: d => simulation.Update(d, new Vector2(400, 260), altHeld: true, leftPressed: false, leftHeld: true));
        Assert.Equal(90f, Gesture.TwistDegrees(fingers), 3);

        // Then 40 px out to 80 px: a spread with half the ratio.
        test.Step(input: d => simulation.Update(d, new Vector2(400, 220), altHeld: true, leftPressed: false, leftHeld: true));
        Assert.Equal(0.5f, Gesture.PinchRatio(fingers), 5);

        // The release ends both simulated touches, so both fingers are listed once more as lifted.
        test.Step(input: d => simulation.Update(d, new Vector2(400, 220), altHeld: true, leftPressed: false, leftHeld: false));
        Assert.All(fingers, f => Assert.True(f.IsLifted));
    }

    [Fact]
    public void The_filter_drops_a_finger_that_went_down_on_a_button_but_keeps_one_on_its_owners_own_UI_and_one_that_moves_onto_UI()
    {
        using var test = new EngineTestHost();
        var canvas = test.Canvas();
        var button = test.Element("Button", canvas.Node, new Vector2(100, 100), Vector2.Zero);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        // A scene object outside the canvas, so the button is foreign UI to any filter attached to
        // it.
        var scene = test.Engine.CreateObject("Battle camera");
        var sceneFilter = new FingerFilter();
        sceneFilter.Attach(scene);
        var buttonFilter = new FingerFilter();
        // The button is a child of the canvas, which makes it this filter's own UI, so a finger
        // that went down on it is kept.
        buttonFilter.Attach(canvas.SceneObject);
        var allFilter = new FingerFilter { IgnoreStartedOverUI = false };
        allFilter.Attach(scene);
        // Layout comes after Gestures within a frame, so this step gives the button its rectangle
        // before any finger is tested against it.
        test.Step();

        // Finger 0 goes down on the button at the screen centre, finger 1 on the scene and then slides onto the button.
        test.Step(input: d =>
        {
            d.SetTouch(0, new Vector2(400, 300), TouchPhase.Began);
            d.SetTouch(1, new Vector2(100, 100), TouchPhase.Began);
        });
        // Only where a finger went down counts. Finger 1 began at (100, 100), outside the button,
        // so sliding onto it does not drop it from the scene's filter.
        test.Step(input: d => d.SetTouch(1, new Vector2(410, 300), TouchPhase.Moved));

        Assert.Same(button, test.Engine.Gestures().Fingers[0].StartedOver);
        Assert.Equal([1], sceneFilter.Collect().Select(f => f.Id));
        Assert.Equal([0, 1], buttonFilter.Collect().Select(f => f.Id));
        Assert.Equal([0, 1], allFilter.Collect().Select(f => f.Id));

        // A filter without an owner collects nothing, and neither does one whose owner has been
        // destroyed.
        Assert.Empty(new FingerFilter().Collect());
        scene.Destroy();
        Assert.Empty(sceneFilter.Collect());
    }

    [Fact]
    public void Steady_frames_of_two_moving_fingers_allocate_nothing()
    {
        using var test = new EngineTestHost();
        var gestures = test.Engine.Gestures();
        var owner = test.Engine.CreateObject("Owner");
        var filter = new FingerFilter();
        filter.Attach(owner);
        // One array is reused for all rounds, so the test itself adds no allocation to the
        // measured code.
        Touch[] touches = [new(0, new Vector2(300, 300), Vector2.Zero, TouchPhase.Began), new(1, new Vector2(500, 300), Vector2.Zero, TouchPhase.Began)];
        test.Engine.Device.SetTouches(touches);
        // Runs once before measuring, so that the frame in which the fingers go down, with its
        // one-time setup, is not counted.
        gestures.Run(test.Engine);
        var sum = 0f;
        var x = 0f;

        var bytes = Allocations.LeastPerRound(20, () =>
        {
            // Each round moves the fingers by opposite amounts, so the centre stays at (400, 300)
            // while they twist and spread. At x = 1 they are at (299, 301) and (501, 299).
            x += 1;
            touches[0] = touches[0] with { Position = new Vector2(300 - x, 300 + x), Phase = TouchPhase.Moved };
            touches[1] = touches[1] with { Position = new Vector2(500 + x, 300 - x), Phase = TouchPhase.Moved };
            test.Engine.Device.SetTouches(touches);
            gestures.Run(test.Engine);
            var fingers = filter.Collect();
            // Adding up the results keeps every query in use and lets the test check below that
            // none gave NaN or infinity.
            sum += Gesture.TwistDegrees(fingers) + Gesture.PinchRatio(fingers) + Gesture.ScreenCentre(fingers).X + Gesture.LastScreenCentre(fingers).Y;
        });

        // Confirms that two fingers really passed the filter, since an empty list would allocate
        // nothing as well.
        Assert.Equal(2, filter.Collect().Count);
        Assert.True(float.IsFinite(sum));
        Assert.Equal(0, bytes);
    }
}
