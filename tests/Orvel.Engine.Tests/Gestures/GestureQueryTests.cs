/*
 * Checks the arithmetic behind gestures: centre, twist, pinch, damping, angle wrapping and the
 * drag over the ground. The table cases go the whole way from device touches through the gesture
 * system to the Gesture functions, because those compare a finger's last position with its present
 * one and so need two frames. The remaining tests call the functions directly with fixed numbers.
 * Screen positions have y pointing up, and (400, 300) is the middle of the screen.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Gestures;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Gestures;

/// <summary>The gesture quantities of fingers put down and moved through the device, against values worked out by hand.</summary>
public sealed class GestureQueryTests
{
    /// <summary>
    /// A counter-clockwise twist is positive. The pinch ratio is the old spread over the new one,
    /// so spreading gives less than 1 (100 / 125 = 0.8) and closing gives more (125 / 100 = 1.25).
    /// One finger, or fingers on a single point, have no spread to divide by and give a twist of 0
    /// and a ratio of 1.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[], Vector2, Vector2, float, float> Cases => new()
    {
        // name, positions last frame, positions now, centre last frame, centre now, twist degrees, pinch ratio
        { "a quarter turn counter-clockwise", [new(500, 300), new(300, 300)], [new(400, 400), new(400, 200)], new(400, 300), new(400, 300), 90f, 1f },
        { "a quarter turn clockwise", [new(400, 400), new(400, 200)], [new(500, 300), new(300, 300)], new(400, 300), new(400, 300), -90f, 1f },
        { "a spread from 100 to 125 pixels", [new(500, 300), new(300, 300)], [new(525, 300), new(275, 300)], new(400, 300), new(400, 300), 0f, 0.8f },
        { "a close from 125 to 100 pixels", [new(525, 300), new(275, 300)], [new(500, 300), new(300, 300)], new(400, 300), new(400, 300), 0f, 1.25f },
        { "a two-finger slide", [new(500, 300), new(300, 300)], [new(530, 340), new(330, 340)], new(400, 300), new(430, 340), 0f, 1f },
        { "one finger", [new(100, 100)], [new(130, 140)], new(100, 100), new(130, 140), 0f, 1f },
        // 170° to 190° clockwise from up, and the opposite finger −10° to 10°: both wrap to −20.
        { "a clockwise turn across the bottom", [OnCircle(170), OnCircle(-10)], [OnCircle(-170), OnCircle(10)], new(400, 300), new(400, 300), -20f, 1f },
        { "two fingers on one point", [new(200, 200), new(200, 200)], [new(250, 200), new(250, 200)], new(200, 200), new(250, 200), 0f, 1f },
        { "three fingers turning a third of a turn", [OnCircle(0), OnCircle(120), OnCircle(240)], [OnCircle(-120), OnCircle(0), OnCircle(120)], new(400, 300), new(400, 300), 120f, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Centre_twist_and_pinch_of_fingers_moved_through_the_device(string name, Vector2[] last, Vector2[] now, Vector2 lastCentre, Vector2 centre, float twist, float pinch)
    {
        using var test = new EngineTestHost();
        // The first step puts the fingers down at their old positions and the second moves them,
        // so each finger ends with both a last and a present position.
        test.Step(input: d => Put(d, last, TouchPhase.Began));
        test.Step(input: d => Put(d, now, TouchPhase.Moved));

        var fingers = test.Engine.Gestures().Fingers;
        // The case name serves as the failure message, to show which row broke.
        Assert.True(fingers.Count == now.Length, name);
        Assert.Equal(lastCentre, Gesture.LastScreenCentre(fingers), new VectorNear(1e-3f));
        Assert.Equal(centre, Gesture.ScreenCentre(fingers), new VectorNear(1e-3f));
        Assert.Equal(twist, Gesture.TwistDegrees(fingers), 3);
        Assert.Equal(pinch, Gesture.PinchRatio(fingers), 5);
    }

    /// <summary>
    /// The neutral values matter to callers that apply them unconditionally: adding a twist of 0 or
    /// multiplying by a pinch of 1 changes nothing.
    /// </summary>
    [Fact]
    public void No_fingers_give_a_zero_centre_no_twist_and_a_pinch_of_one()
    {
        Assert.Equal(Vector2.Zero, Gesture.ScreenCentre([]));
        Assert.Equal(0f, Gesture.TwistDegrees([]));
        Assert.Equal(1f, Gesture.PinchRatio([]));
    }

    /// <summary>
    /// The factor is the share of the remaining way covered in the given time. Speed 0 gives 1 −
    /// e^0 = 0, so nothing moves, and a negative speed means arriving at once, whatever the time.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f / 60, 1f)]
    [InlineData(-0.001f, 5f, 1f)]
    [InlineData(0f, 1f / 60, 0f)]
    [InlineData(10f, 1f / 60, 0.1535183f)] // 1 − e^(−1/6)
    [InlineData(1f, 1f, 0.6321206f)] // 1 − 1/e
    public void The_dampen_factor_is_one_for_a_negative_speed_and_one_minus_e_to_the_minus_speed_times_time_otherwise(float speed, float seconds, float factor) =>
        Assert.Equal(factor, Gesture.DampenFactor(speed, seconds), 6);

    /// <summary>
    /// Both ends of the range are covered: −180 becomes 180, and 540 − 360 = 180 stays as it is,
    /// while 190 − 360 gives −170.
    /// </summary>
    [Theory]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(540f, 180f)]
    [InlineData(-359f, 1f)]
    [InlineData(0f, 0f)]
    public void Angles_wrap_into_minus_180_exclusive_to_180_inclusive(float degrees, float wrapped) =>
        Assert.Equal(wrapped, Gesture.WrapDegrees(degrees), 4);

    [Fact]
    public void The_ground_delta_of_a_camera_looking_straight_down_follows_the_field_of_view_and_misses_above_the_horizon()
    {
        using var test = new EngineTestHost();
        var camera = test.Engine.CreateObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60;
        // Height 10 and a pitch of 90° put the ground point of the screen centre at the origin.
        camera.Node.Position = new Vector3(0, 10, 0);
        camera.Node.Rotation = Rotations.FromEulerDegrees(new Vector3(90, 0, 0));
        var ground = new GroundProjection();

        // Screen-up is world +z; the top edge is 30° off the axis, 10 · tan 30° = 5.7735 away on the ground.
        Assert.Equal(new Vector3(0, 0, 5.7735f), ground.Delta(camera, new Vector2(400, 300), new Vector2(400, 600)), new VectorNear(1e-3f));
        // Raising the ground to 5 halves the distance to the camera, and with it the delta: 5 ·
        // tan 30° = 2.8868.
        ground.Height = 5;
        Assert.Equal(new Vector3(0, 0, 2.8868f), ground.Delta(camera, new Vector2(400, 300), new Vector2(400, 600)), new VectorNear(1e-3f));

        // A positive pitch looks down, so −10 tilts the view above the horizon and the ray through
        // the screen centre never meets the ground. TryProject then reports false and Delta falls
        // back to zero.
        camera.Node.Rotation = Rotations.FromEulerDegrees(new Vector3(-10, 0, 0));
        Assert.False(ground.TryProject(camera, new Vector2(400, 300), out _));
        Assert.Equal(Vector3.Zero, ground.Delta(camera, new Vector2(400, 300), new Vector2(400, 500)));
    }

    /// <summary>
    /// Sine gives x and cosine gives y, so 0 is straight up at (400, 400) and 90 is to the right at
    /// (500, 300).
    /// </summary>
    private static Vector2 OnCircle(float clockwiseFromUp)
    {
        var radians = clockwiseFromUp * MathF.PI / 180;
        return new Vector2(400, 300) + (100 * new Vector2(MathF.Sin(radians), MathF.Cos(radians)));
    }

    /// <summary>
    /// The array index becomes the touch id, so the same index in two calls means the same finger.
    /// </summary>
    private static void Put(DeviceState device, Vector2[] positions, TouchPhase phase)
    {
        for (var i = 0; i < positions.Length; i++)
        {
            device.SetTouch(i, positions[i], phase);
        }
    }
}
