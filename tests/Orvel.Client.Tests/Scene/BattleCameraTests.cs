/*
 * Feeds touches to a BattleCamera frame by frame and compares its node with positions worked out
 * by trigonometry. Rig and its wrappers place the main camera and run one frame; Touch, Spread and
 * Twist then turn finger positions into frames. A finger needs its Began frame first, because a
 * gesture is measured from the finger's last position. Two tests set up the camera differently,
 * through a virtual camera and through the guide's JSON, and the allocation test calls the update
 * methods directly.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Orvel.Client.Scene;
using Orvel.Engine.Cameras;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Gestures;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Scene;

/// <summary>
/// The battle camera driven by fingers through the device at 1/60 s frames on an 800 × 600 screen, its camera's
/// vertical field of view 60°: pan with and without smoothing and inertia, the box pull-back, orbit and its limits,
/// zoom and its limits, fingers on UI, the authoring gizmos and the frame's allocations.
/// </summary>
public sealed class BattleCameraTests
{
    private const float FRAME = EngineTestHost.FRAME;

    /// <summary>A finger 150 px above the centre of a camera 10 above the ground looking straight down: 10 · tan 30° / 2 on the ground.</summary>
    private const float HALF_UP = 2.886751f;

    /// <summary>1 − e^(−10/60): the share of the pending pan that damping 10 applies in one frame.</summary>
    private const float DAMPED = 0.1535183f;

    /// <summary>
    /// Screen y grows upwards, so adding 150 lands halfway between the centre and the top edge.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>
    /// Looking straight down, screen up is +z. The finger moves 2.887 along the ground and the
    /// camera goes the other way, twice as far because of the sensitivity: z = −5.774.
    /// </summary>
    [Fact]
    public void Without_damping_a_drag_moves_the_camera_by_the_ground_under_the_finger_at_once_and_leaves_nothing_pending()
    {
        using var run = new ClientTestHost();
        var camera = LookingDown(run, new Vector3(0, 10, 0));
        camera.sensitivity = 2;

        Touch(run, 0, Centre, TouchPhase.Began);
        Touch(run, 0, Centre + new Vector2(0, 150), TouchPhase.Moved);

        Assert.Equal(new Vector3(0, 10, -2 * HALF_UP), camera.Node.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.Zero, camera.remainingDelta);
    }

    /// <summary>
    /// Follows one pan of −2.887 through four frames. The drag frame applies 0.443 and the lifting
    /// frame 0.375, which leaves 2.068 pending; the first free frame moves 0.318. With inertia 0
    /// the pending part shrinks and the next frame moves 0.269; with inertia 1 it stays at 2.068
    /// and the next frame moves 0.318 again.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void With_damping_10_each_frame_applies_15_4_percent_of_the_pending_pan_and_inertia_decides_whether_it_drains_after_the_lift(float inertia)
    {
        using var run = new ClientTestHost();
        var camera = LookingDown(run, new Vector3(0, 10, 0));
        (camera.damping, camera.inertia) = (10, inertia);
        Touch(run, 0, Centre, TouchPhase.Began);

        var z = Steps(run, camera, () => Touch(run, 0, Centre + new Vector2(0, 150), TouchPhase.Moved));
        Assert.Equal(-HALF_UP * DAMPED, z, 4);
        Assert.Equal(-HALF_UP * (1 - DAMPED), camera.remainingDelta.Z, 4);

        // The lifting frame still lists the finger: it drains like any frame with fingers.
        z = Steps(run, camera, () => Touch(run, 0, Centre + new Vector2(0, 150), TouchPhase.Ended));
        // This is what the drag frame left behind; the lifting frame takes its share of it, and
        // the reduced value is the starting point for both inertia cases.
        var pending = -HALF_UP * (1 - DAMPED);
        Assert.Equal(pending * DAMPED, z, 4);
        pending *= 1 - DAMPED;

        var glide = Steps(run, camera, () => run.Host.Step(FRAME));
        var after = Steps(run, camera, () => run.Host.Step(FRAME));
        Assert.Equal(pending * DAMPED, glide, 4);
        if (inertia == 0)
        {
            Assert.Equal(pending * (1 - DAMPED) * DAMPED, after, 4);
            Assert.Equal(pending * (1 - DAMPED) * (1 - DAMPED), camera.remainingDelta.Z, 4);
        }
        else
        {
            // Nothing drains: the camera glides by the same step every frame.
            Assert.Equal(glide, after, 5);
            Assert.Equal(pending, camera.remainingDelta.Z, 4);
        }
    }

    /// <summary>
    /// The box reaches from −5 to 5 in x and the focal point lies right below the camera, so x =
    /// 5.5 is half a unit outside. Damping is on to show that the pull-back is not smoothed.
    /// </summary>
    [Fact]
    public void A_focal_point_half_a_unit_outside_the_box_is_pulled_onto_its_edge_in_one_frame_that_applies_no_drag()
    {
        using var run = new ClientTestHost();
        var camera = LookingDown(run, new Vector3(0, 10, 0));
        camera.boundingBoxSize = new Vector3(10, 0, 10);
        camera.damping = 10;
        Touch(run, 0, Centre, TouchPhase.Began);

        camera.Node.Position = new Vector3(5.5f, 10, 0);
        // A pending pan is planted so that the test can tell a pull-back that clears it from one
        // that leaves it to be applied later.
        camera.remainingDelta = new Vector3(0, 0, 1);
        Touch(run, 0, Centre + new Vector2(0, 150), TouchPhase.Moved);
        Assert.Equal(new Vector3(5, 10, 0), camera.Node.Position, new Vector3Comparer(1e-5f));
        Assert.Equal(Vector3.Zero, camera.remainingDelta);

        // Back on the edge, the next drag applies.
        Touch(run, 0, Centre + new Vector2(0, 300), TouchPhase.Moved);
        // Damping lets through about 0.44 of the 2.887 drag in this frame, so the bound of 0.1
        // checks the direction and leaves the amount to the damping test.
        Assert.True(camera.Node.Position.Z < -0.1f, $"the drag after the pull-back moved the camera to {camera.Node.Position}");
    }

    /// <summary>
    /// The first row turns two fingers by less than the threshold, the second turns three fingers
    /// well past it, so each row fails to orbit for one reason.
    /// </summary>
    [Theory]
    [InlineData(2, 0.005f)]
    [InlineData(3, 10f)]
    public void A_twist_of_a_hundredth_of_a_degree_or_less_or_with_three_fingers_does_not_orbit(int fingers, float degrees)
    {
        using var run = new ClientTestHost();
        var camera = LookingAtOrigin(run);
        Twist(run, fingers, degrees);

        Assert.Equal(0, camera.movingDegrees);
        Assert.Equal(new Vector3(0, 10, -10), camera.Node.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(45f, camera.Node.EulerAngles.X, 3);
        // Three decimals are enough to notice even the 0.005° turn, which would otherwise show up
        // here as yaw.
        Assert.Equal(0f, camera.Node.EulerAngles.Y, 3);
    }

    /// <summary>
    /// movingDegrees is the running total held to the limits, not the node's yaw. It is set to 55
    /// by hand while the node still faces 0°, so 55 + 10 stops at 60 without a turn, and the twist
    /// back to 50 turns the node from 0° to −10°.
    /// </summary>
    [Fact]
    public void The_twist_that_reaches_the_degree_limit_stops_there_without_turning_and_a_twist_back_turns_about_the_focal_point()
    {
        using var run = new ClientTestHost();
        var camera = LookingAtOrigin(run);
        camera.movingDegrees = 55;

        Twist(run, 2, 10);
        Assert.Equal(60, camera.movingDegrees, 4);
        Assert.Equal(new Vector3(0, 10, -10), camera.Node.Position, new Vector3Comparer(1e-4f));

        Twist(run, 2, -10);
        Assert.Equal(50, camera.movingDegrees, 3);

        // −10° about the world up axis through the origin, the point at the centre of the view.
        Assert.Equal(new Vector3(-10 * MathF.Sin(-10 * MathF.PI / 180), 10, -10 * MathF.Cos(10 * MathF.PI / 180)), camera.Node.Position, new Vector3Comparer(1e-3f));
        // Euler angles read back from 0 to 360, so −10° appears as 350.
        Assert.Equal(350f, camera.Node.EulerAngles.Y, 2);
        Assert.Equal(45f, camera.Node.EulerAngles.X, 2);
    }

    /// <summary>
    /// At pitch 0 the ray through the screen centre runs parallel to the ground and meets it
    /// nowhere. Box and orbit both depend on that point, so they must skip the frame instead of
    /// working with an infinite one.
    /// </summary>
    [Fact]
    public void A_level_view_without_a_focal_point_is_neither_held_by_the_box_nor_orbited_to_infinity_but_still_pans()
    {
        using var run = new ClientTestHost();
        var camera = Rig(run, new Vector3(0, 10, 0), 0);
        // Small enough to hold back the pan below, if the box were applied without a focal point.
        camera.boundingBoxSize = new Vector3(1, 0, 1);

        Twist(run, 2, 10);
        Assert.Equal(new Vector3(0, 10, 0), camera.Node.Position);
        Assert.Equal(0, camera.movingDegrees);

        // The lower half of a level view still sees the ground: a drag there pans.
        Touch(run, 0, new Vector2(400, 100), TouchPhase.Began);
        // From a height of 10, y = 100 sees the ground about 26 ahead and y = 50 about 20.8 ahead.
        // Dragging down therefore pulls the camera forward by about 5.2, well above the bound of
        // 1.
        Touch(run, 0, new Vector2(400, 50), TouchPhase.Moved);
        Assert.True(float.IsFinite(camera.Node.Position.Z) && camera.Node.Position.Z > 1, $"the level view did not pan: {camera.Node.Position}");
    }

    /// <summary>
    /// In the first two rows the height changes by 100 · s and the position is scaled by 1 − s: s =
    /// 0.08 gives 8 and 0.92, s = −0.1 gives −10 and 1.1. In the third row 8 would pass the limit
    /// of 5, so the height stops at 5 and the camera stays where it was.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 100f, 125f, 8f, 0.92f)] // r = 0.8, s = 0.08 with the default sensitivity
    [InlineData(-100f, 100f, 125f, 100f, -10f, 1.1f)] // r = 1.25, s = −0.1: farther
    [InlineData(0f, 5f, 100f, 125f, 5f, 1f)] // past the limit: held there, no zoom
    [InlineData(0f, 0f, 100f, 125f, 0f, 1f)] // the default limits: the scene must set them
    public void A_pinch_zooms_along_the_line_to_the_parents_origin_within_the_height_limits(float min, float max, float from, float to, float height, float scale)
    {
        using var run = new ClientTestHost();
        var camera = LookingAtOrigin(run);
        // The row with both limits at 0 skips the call, so it tests the component's own defaults.
        if (min != 0 || max != 0)
        {
            camera.SetHeight(min, max);
        }

        Spread(run, from, TouchPhase.Began);
        Spread(run, to, TouchPhase.Moved);

        Assert.Equal(height, camera.movingHeight, 4);
        // The camera has no parent here, so the origin is the world's: the first row ends at (0,
        // 9.2, −9.2).
        Assert.Equal(new Vector3(0, 10, -10) * scale, camera.Node.LocalPosition, new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// Changing the limits does not touch the stored height, so 8 stays although the new maximum is
    /// 4. The next pinch opens the fingers a little further, which would raise the height, and the
    /// clamp brings it down to 4.
    /// </summary>
    [Fact]
    public void SetHeight_leaves_the_zoom_as_it_is_until_the_next_pinch_clamps_it()
    {
        using var run = new ClientTestHost();
        var camera = LookingAtOrigin(run);
        camera.SetHeight(0, 100);
        Spread(run, 100, TouchPhase.Began);
        Spread(run, 125, TouchPhase.Moved);
        camera.SetHeight(0, 4);
        Assert.Equal(8, camera.movingHeight, 4);

        Spread(run, 130, TouchPhase.Moved);
        Assert.Equal(4, camera.movingHeight);
    }

    /// <summary>
    /// Where a finger went down decides, not where it is now: the first starts on the button at the
    /// screen centre and stays ignored after leaving it, the second starts 200 px below.
    /// </summary>
    [Fact]
    public void A_finger_that_went_down_on_a_button_does_not_move_the_camera_and_one_on_the_scene_does()
    {
        using var run = new ClientTestHost();
        var canvas = run.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = run.Engine.CreateObject("Button", canvas.Node);
        button.AddComponent<RectNode>().SizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var camera = LookingDown(run, new Vector3(0, 10, 0));

        Touch(run, 0, Centre, TouchPhase.Began);
        Touch(run, 0, Centre + new Vector2(0, 150), TouchPhase.Moved);
        Assert.Equal(new Vector3(0, 10, 0), camera.Node.Position);
        // Lifted before the second finger goes down; otherwise the two would count as a pinch or
        // twist.
        Touch(run, 0, Centre + new Vector2(0, 150), TouchPhase.Ended);

        Touch(run, 1, Centre + new Vector2(0, -200), TouchPhase.Began);
        Touch(run, 1, Centre + new Vector2(0, -50), TouchPhase.Moved);
        Assert.True(camera.Node.Position.Z < -1, $"the scene drag left the camera at {camera.Node.Position}");
    }

    /// <summary>
    /// The BattleCamera sits on the virtual camera's object, and the brain copies that view to the
    /// main camera. The order inside a frame matters: if the brain ran before the move, the main
    /// camera would lag one frame behind and the comparisons after each drag and twist would fail.
    /// </summary>
    [Fact]
    public void On_the_virtual_camera_a_brain_shows_it_moves_that_object_and_the_main_camera_shows_the_move_in_the_same_frame()
    {
        using var run = new ClientTestHost();
        var main = run.Engine.CreateObject("Main Camera");
        main.Tag = Camera.MAIN_TAG;
        main.AddComponent<Camera>().FieldOfView = 60;
        main.AddComponent<CameraBrain>();
        var view = run.Engine.CreateObject("Main view");
        view.Node.Position = new Vector3(3, 10, 0);
        view.Node.Rotation = Rotations.FromEulerDegrees(new Vector3(90, 0, 0));
        view.AddComponent<VirtualCamera>().FieldOfView = 60;
        var camera = view.AddComponent<BattleCamera>();
        camera.boundingBoxSize = new Vector3(100, 0, 100);
        // Lets the brain take over the view before any finger goes down; x = 3 tells the view's
        // place apart from the origin.
        run.Host.Step(FRAME);
        Assert.Equal(view.Node.Position, main.Node.Position);

        Touch(run, 0, Centre, TouchPhase.Began);
        Touch(run, 0, Centre + new Vector2(0, 150), TouchPhase.Moved);
        Assert.Equal(new Vector3(3, 10, -HALF_UP), view.Node.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(view.Node.Position, main.Node.Position, new Vector3Comparer(1e-5f));
        Touch(run, 0, Centre + new Vector2(0, 150), TouchPhase.Ended);

        // Tilted to 45°, the view turns about its own focal point, 10 ahead on the ground.
        view.Node.Position = new Vector3(3, 10, -10);
        view.Node.Rotation = Rotations.FromEulerDegrees(new Vector3(45, 0, 0));
        run.Host.Step(FRAME);
        Twist(run, 2, 10);
        Twist(run, 2, 10);
        Assert.Equal(20, camera.movingDegrees, 3);
        // The focal point is (3, 0, 0), so 20° about the vertical through it puts the view at
        // about (−0.42, 10, −9.40).
        var turned = new Vector3(3 + (-10 * MathF.Sin(20 * MathF.PI / 180)), 10, -10 * MathF.Cos(20 * MathF.PI / 180));
        Assert.Equal(turned, view.Node.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(turned, main.Node.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(20f, main.Node.EulerAngles.Y, 2);
    }

    [Fact]
    public void With_the_developer_switch_on_a_green_sphere_marks_the_focal_point_and_a_red_wire_box_the_bounding_box()
    {
        using var run = new ClientTestHost();
        var camera = LookingAtOrigin(run);
        camera.boundingBoxCenter = new Vector3(1, 0, 2);
        camera.boundingBoxSize = new Vector3(4, 2, 6);
        run.Host.Step(FRAME);
        // The gizmo object is not created until the switch is first turned on.
        Assert.Null(run.Engine.Find("Main Camera gizmos"));

        camera.ShowGizmos = true;
        run.Host.Step(FRAME);
        var gizmos = run.Engine.Find("Main Camera gizmos")!;
        var lines = gizmos.GetComponentsInChildren<LineRenderer>();
        var sphere = lines.Where(l => l.StartColor == Color.Green).ToList();
        var box = Assert.Single(lines, l => l.StartColor == Color.Red);
        Assert.Equal(3, sphere.Count);
        // The focal point is the origin in this rig, so a point's length is its distance from the
        // sphere's centre, and 0.5 is the radius.
        Assert.All(sphere, l => Assert.All(Enumerable.Range(0, l.PositionCount), i => Assert.Equal(0.5f, l.GetPosition(i).Length(), 4)));

        // The box is a single line that passes some corners more than once; the set leaves the 8
        // distinct ones. They are the centre (1, 0, 2) plus or minus half the size, (2, 1, 3).
        var corners = Enumerable.Range(0, box.PositionCount).Select(box.GetPosition).ToHashSet();
        Assert.Equal(8, corners.Count);
        Assert.Contains(new Vector3(-1, -1, -1), corners);
        Assert.Contains(new Vector3(3, 1, 5), corners);

        camera.ShowGizmos = false;
        run.Host.Step(FRAME);
        // Switching off hides the object and keeps it, while destroying the camera's object takes
        // the gizmos with it.
        Assert.False(gizmos.ActiveSelf);
        camera.SceneObject.Destroy();
        Assert.True(gizmos.IsDestroyed);
    }

    /// <summary>
    /// Calls the gesture run and the three updates directly instead of stepping the host, so the
    /// count covers the camera's own work. The touch array is created once and rewritten in place,
    /// since a new one per round would be counted too.
    /// </summary>
    [Fact]
    public void A_frame_of_two_moving_fingers_allocates_nothing()
    {
        using var run = new ClientTestHost();
        var camera = LookingAtOrigin(run);
        (camera.damping, camera.inertia) = (10, 0.5f);
        // Wide limits keep the zoom from being clamped during the rounds.
        camera.SetHeight(-1000, 1000);
        var gestures = run.Engine.Gestures();
        Touch[] touches = [new(0, new Vector2(300, 300), Vector2.Zero, TouchPhase.Began), new(1, new Vector2(500, 300), Vector2.Zero, TouchPhase.Began)];
        run.Engine.Device.SetTouches(touches);
        gestures.Run(run.Engine);
        var turn = 0f;

        var bytes = Allocations.LeastPerRound(20, () =>
        {
            // Each round turns the fingers by 0.05 rad, shifts one of them sideways and sets the
            // other slightly further out, so twist, pan and pinch all have input.
            turn += 0.05f;
            var offset = 100 * new Vector2(MathF.Cos(turn), MathF.Sin(turn));
            touches[0] = touches[0] with { Position = Centre - offset + new Vector2(turn, 0), Phase = TouchPhase.Moved };
            touches[1] = touches[1] with { Position = Centre + (offset * 1.01f), Phase = TouchPhase.Moved };
            run.Engine.Device.SetTouches(touches);
            gestures.Run(run.Engine);
            var fingers = camera.Use.Collect();
            camera.UpdateMove(fingers);
            camera.UpdateRotate(fingers);
            camera.UpdateZoom(fingers);
        });

        // Shows that rotation and zoom really ran; updates that returned early would allocate
        // nothing as well.
        Assert.NotEqual(0, camera.movingDegrees);
        Assert.NotEqual(0, camera.movingHeight);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Ties the guide to the component: the JSON in docs/gestures.md is loaded as a template, and
    /// the values it sets are repeated here, so the two have to change together.
    /// </summary>
    [Fact]
    public void The_guides_main_view_reads_as_it_stands_and_zooms_within_its_limits()
    {
        var guide = File.ReadAllText(Path.Combine(RepositoryFolder.Root(), "docs", "gestures.md"));
        // Takes the first json block, up to the nearest closing fence. The pattern expects a plain
        // line feed after the opening fence.
        var json = Regex.Match(guide, "```json\\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;
        using var run = new ClientTestHost();
        var view = run.Engine.Instantiate(SceneContent.ReadTemplate(run.Engine, json, "docs/gestures.md"));
        var camera = view.GetComponent<BattleCamera>()!;
        Assert.Equal((10f, 0.5f, -40f, 40f, 1f), (camera.damping, camera.inertia, camera.minHeight, camera.maxHeight, camera.sensitivity));
        Assert.Equal(new Vector3(40, 0, 30), camera.boundingBoxSize);
        Assert.True(camera.Use.IgnoreStartedOverUI);
        Assert.Same(view, camera.Use.Owner);

        Spread(run, 100, TouchPhase.Began);
        Spread(run, 125, TouchPhase.Moved);
        // The ratio 100 / 125 = 0.8 gives 8 as in the pinch test, inside the guide's limits of
        // ±40.
        Assert.Equal(8, camera.movingHeight, 4);
        Assert.Empty(run.Log.Errors);
    }

    private static BattleCamera LookingDown(ClientTestHost run, Vector3 position) => Rig(run, position, 90);

    /// <summary>10 up and 10 back, pitched 45°: the view's centre is the origin.</summary>
    private static BattleCamera LookingAtOrigin(ClientTestHost run) => Rig(run, new Vector3(0, 10, -10), 45);

    /// <summary>
    /// The box reaches 50 to each side of the origin, so focal points near it are not pulled back
    /// unless a test sets a smaller box. It is set before the first step, so that frame already
    /// runs with it.
    /// </summary>
    private static BattleCamera Rig(ClientTestHost run, Vector3 position, float pitch)
    {
        var main = run.Engine.CreateObject("Main Camera");
        main.Tag = Camera.MAIN_TAG;
        main.AddComponent<Camera>().FieldOfView = 60;
        main.Node.Position = position;
        main.Node.Rotation = Rotations.FromEulerDegrees(new Vector3(pitch, 0, 0));
        var camera = main.AddComponent<BattleCamera>();
        camera.boundingBoxSize = new Vector3(100, 0, 100);
        run.Host.Step(FRAME);
        return camera;
    }

    /// <summary>
    /// One call is one whole frame, so fingers that must move together need Ring or Spread instead.
    /// </summary>
    private static void Touch(ClientTestHost run, int finger, Vector2 position, TouchPhase phase) =>
        run.Host.Step(FRAME, d => d.SetTouch(finger, position, phase));

    /// <summary>How far one frame moved the camera along z.</summary>
    private static float Steps(ClientTestHost run, BattleCamera camera, Action frame)
    {
        var before = camera.Node.Position.Z;
        frame();
        return camera.Node.Position.Z - before;
    }

    /// <summary>Fingers evenly round the screen centre, 100 px out, put down and then all turned counter-clockwise by <paramref name="degrees"/>.</summary>
    private static void Twist(ClientTestHost run, int count, float degrees)
    {
        run.Host.Step(FRAME, d => Ring(d, count, 0, TouchPhase.Began));
        // The sign flips because Ring's angle grows clockwise while degrees counts the other way.
        run.Host.Step(FRAME, d => Ring(d, count, -degrees, TouchPhase.Moved));
        // Lifts the fingers where they are, which adds no twist, so that the next call starts from
        // a fresh Began frame.
        run.Host.Step(FRAME, d => Ring(d, count, -degrees, TouchPhase.Ended));
    }

    /// <summary>
    /// With sine for x and cosine for y, 90° puts finger 0 to the right of the centre, and a larger
    /// angle moves it clockwise. Even spacing at a fixed radius keeps the fingers' centre and
    /// spread unchanged, so two or more fingers make a pure twist without pan or pinch.
    /// </summary>
    private static void Ring(DeviceState device, int count, float clockwise, TouchPhase phase)
    {
        for (var i = 0; i < count; i++)
        {
            var radians = (clockwise + 90 + (i * 360f / count)) * MathF.PI / 180;
            device.SetTouch(i, Centre + (100 * new Vector2(MathF.Sin(radians), MathF.Cos(radians))), phase);
        }
    }

    /// <summary>Two fingers level with the screen centre, <paramref name="distance"/> px either side of it.</summary>
    private static void Spread(ClientTestHost run, float distance, TouchPhase phase) =>
        run.Host.Step(FRAME, d =>
        {
            // Both fingers are set in the same frame and mirror each other, so their centre stays
            // put and the gesture is a pinch alone. The gap between them is twice the distance.
            d.SetTouch(0, Centre + new Vector2(distance, 0), phase);
            d.SetTouch(1, Centre - new Vector2(distance, 0), phase);
        });
}
