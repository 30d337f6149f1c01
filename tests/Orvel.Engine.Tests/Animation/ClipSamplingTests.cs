/*
 * Checks what AnimationClip.Sample writes to a node's local position and rotation at a given time,
 * and which message ReadClip gives for a clip it refuses. Each sampling test builds a small object
 * tree in a fresh host, reads a clip from JSON text, samples it and compares the node with values
 * worked out by hand. Slide supplies the position clip, where the interpolation named on the first
 * key governs the segment up to the second. Rotations are compared through Angle, so that a
 * quaternion and its negation count as one pose.
 */
using System.Numerics;
using Orvel.Engine.Animation;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Fixtures;

namespace Orvel.Engine.Tests.Animation;

public sealed class ClipSamplingTests
{
    /// <summary>A 1 s clip moving the child "Arm" along x from 0 to 10: one segment keeps the expected values readable.</summary>
    private static AnimationClip Slide(string wrap, string interp, string tangents = "") => AnimationContent.ReadClip($$"""
        { "name": "slide", "length": 1, "wrap": "{{wrap}}",
          "curves": [ { "path": "Arm", "property": "position", "keys": [
            { "t": 0, "value": [0, 0, 0], "interp": "{{interp}}" {{tangents}} },
            { "t": 1, "value": [10, 0, 0], {{tangents.TrimStart(',')}} },
          ] } ] }
        """, "slide.anim.json");

    /// <summary>
    /// The cubic rows follow the Hermite form. Tangents left out count as zero, so a quarter of the
    /// way is 3 · 0.25² − 2 · 0.25³ = 0.15625, or x = 1.5625. Tangents of 10 match the segment's
    /// slope and give the straight line's 2.5; tangents of 40 add 0.09375 · 40 = 3.75 to 1.5625 and
    /// give 5.3125.
    /// </summary>
    public static TheoryData<string, string, string, float, float> Cases => new()
    {
        // wrap, interpolation, tangents, time, expected x
        { "once", "linear", "", 0f, 0f },
        { "once", "linear", "", 1f, 10f },
        { "once", "linear", "", 0.25f, 2.5f },
        { "once", "constant", "", 0.25f, 0f },
        { "once", "constant", "", 0.99f, 0f },
        { "once", "cubic", "", 0.25f, 1.5625f },
        { "once", "cubic", "", 0.5f, 5f },
        { "once", "cubic", ", \"in\": [10, 0, 0], \"out\": [10, 0, 0]", 0.25f, 2.5f },
        { "once", "cubic", ", \"in\": [40, 0, 0], \"out\": [40, 0, 0]", 0.25f, 5.3125f },
        { "once", "linear", "", 1.5f, 10f },
        { "once", "linear", "", -1f, 0f },
        { "clampForever", "linear", "", 7f, 10f },
        { "clampForever", "constant", "", 3f, 10f },
        { "loop", "linear", "", 1.25f, 2.5f },
        { "loop", "linear", "", 3f, 0f },
        { "loop", "constant", "", 1.75f, 0f },
        { "loop", "cubic", "", 2.25f, 1.5625f },
        { "loop", "linear", "", -0.25f, 7.5f },
        { "pingPong", "linear", "", 1.25f, 7.5f },
        { "pingPong", "linear", "", 2.25f, 2.5f },
        { "pingPong", "cubic", "", 1.75f, 1.5625f },
        { "pingPong", "constant", "", 1.5f, 0f },
    };

    /// <summary>
    /// Time is wrapped into the clip before the curve is read. Loop turns 1.25 into 0.25, −0.25
    /// into 0.75 and the exact end 3 into 0. PingPong runs backwards after 1, so 1.25 reads at 0.75
    /// and 1.75 at 0.25. Once holds the nearer end on both sides.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Sampling_poses_the_child_at_keys_between_keys_and_past_the_end_by_wrap_mode(string wrap, string interp, string tangents, float time, float expected)
    {
        using var test = TestHosts.Create();
        var root = test.Engine.CreateObject("Root");
        var arm = test.Engine.CreateObject("Arm", root.Node);

        // The curve's path is relative to the object passed in, so the root is sampled and the
        // child is checked.
        Slide(wrap, interp, tangents).Sample(root, time);

        Assert.Equal(expected, arm.Node.LocalPosition.X, 4);
    }

    [Fact]
    public void Sampling_is_stateless_so_scrubbing_backwards_lands_on_the_same_pose()
    {
        using var test = TestHosts.Create();
        var root = test.Engine.CreateObject("Root");
        var arm = test.Engine.CreateObject("Arm", root.Node);
        var clip = Slide("once", "cubic");

        clip.Sample(root, 0.8f);
        var forward = arm.Node.LocalPosition;
        clip.Sample(root, 0.2f);
        Assert.True(arm.Node.LocalPosition.X < forward.X);
        clip.Sample(root, 0.8f);
        // Compared without a tolerance: the same time has to give the very same numbers, whatever
        // was sampled in between. The cubic is at x = 8.96 for 0.8 s and 1.04 for 0.2 s, so the
        // step back really moves the arm.
        Assert.Equal(forward, arm.Node.LocalPosition);
    }

    [Fact]
    public void A_rotation_through_half_a_turn_takes_the_rotation_path_not_the_angles_component_by_component()
    {
        using var test = TestHosts.Create();
        var root = test.Engine.CreateObject("Root");

        // [0, 180, 180] is half a turn about x written as yaw and roll: halfway is 90° about x, whereas the angles
        // lerped one by one would give [0, 90, 90], a different rotation.
        var clip = AnimationContent.ReadClip("""
            { "name": "flip", "length": 1, "curves": [
              { "property": "rotation", "keys": [ { "t": 0, "value": [0, 0, 0] }, { "t": 1, "value": [0, 180, 180] } ] } ] }
            """, "flip.anim.json");
        // The curve names no path and therefore turns the sampled object itself.
        clip.Sample(root, 0.5f);

        // Exactly half a turn has two shortest arcs (about +x and -x); either way the axis is x.
        var middle = root.Node.LocalRotation;
        Assert.Equal(90f, Angle(Quaternion.Identity, middle), 1);
        // A rotation leaves its own axis in place, so mapping UnitX onto itself proves the axis
        // without fixing the direction of the turn.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, middle)) < 1e-3f, "the middle turns about x");
        Assert.True(Angle(Rotations.FromEulerDegrees(new Vector3(0, 90, 90)), middle) > 30);
        clip.Sample(root, 0.25f);
        Assert.Equal(45f, Angle(Quaternion.Identity, root.Node.LocalRotation), 1);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, root.Node.LocalRotation)) < 1e-3f);
    }

    /// <summary>
    /// Yaw 350 is the same rotation as −10, and the second key is the identity written as a
    /// quaternion. The short way is 10 degrees, so halfway is −5, where lerping the angles would
    /// give 175. The cubic row eases 0.25 to 0.15625, hence −10 + 1.5625 = −8.4375.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.5f, -5f)]
    [InlineData("linear", 0.25f, -7.5f)]
    [InlineData("cubic", 0.25f, -8.4375f)]
    [InlineData("constant", 0.9f, -10f)]
    public void A_rotation_takes_the_shorter_arc_and_cubic_eases_it(string interp, float time, float expectedYaw)
    {
        using var test = TestHosts.Create();
        var root = test.Engine.CreateObject("Root");
        var clip = AnimationContent.ReadClip($$"""
            { "name": "turn", "length": 1, "curves": [ { "property": "rotation", "keys": [
              { "t": 0, "value": [0, 350, 0], "interp": "{{interp}}" }, { "t": 1, "value": [0, 0, 0, 1] } ] } ] }
            """, "turn.anim.json");

        clip.Sample(root, time);

        AssertSameRotation(Rotations.FromEulerDegrees(new Vector3(0, expectedYaw, 0)), root.Node.LocalRotation);
    }

    [Theory]
    [InlineData("""{ "length": 1, "wrap": "sometimes" }""", "x.anim.json: wrap: 'sometimes' is not a wrap mode")]
    [InlineData("""{ "name": "a" }""", "x.anim.json: length: a clip has a length")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "colour", "keys": [] } ] }""", "x.anim.json: curves[0].property: 'colour' is not an animated property")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "position", "keys": [ { "t": 0, "value": [1, 2] } ] } ] }""", "x.anim.json: curves[0].keys[0].value: expected an array of 3 numbers")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "position", "keys": [ { "t": 0, "value": [1, 2, 3], "interp": "bezier" } ] } ] }""", "curves[0].keys[0].interp: 'bezier' is not an interpolation")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "active", "keys": [ { "t": 0, "value": 1 } ] } ] }""", "curves[0].keys[0].value: the active flag is true or false")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "material._Tint", "keys": [ { "t": 0, "value": 1 }, { "t": 1, "value": "#ff0000" } ] } ] }""", "curves[0].keys[1].value: a material curve's keys are all numbers or all colours")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "ui.alpha", "keys": [] } ] }""", "curves[0].keys: a curve has at least one key")]
    [InlineData("""{ "length": 1e40 }""", "x.anim.json: length: 1e40 is too large a number")]
    [InlineData("""{ "length": 1, """, "x.anim.json: not JSON")]
    public void A_bad_clip_is_refused_with_the_file_and_the_place(string text, string expected)
    {
        var error = Assert.Throws<ContentException>(() => AnimationContent.ReadClip(text, "x.anim.json"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The tolerance has to stay above float noise: a dot product one float step below 1 already
    /// reads as about 0.04 degrees.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Angle(expected, actual) < 0.05f, $"expected {Rotations.ToEulerDegrees(expected)}, got {Rotations.ToEulerDegrees(actual)}");

    /// <summary>
    /// Gives the angle between two rotations in degrees, from 0 to 180. The absolute dot product
    /// makes q and −q equal, and the clamp keeps a product rounded to just above 1 from turning
    /// Acos into NaN. A 90 degree turn against the identity has a dot product of cos 45°, which
    /// comes back as 90.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;
}
