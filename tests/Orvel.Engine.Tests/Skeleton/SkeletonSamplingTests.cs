using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Skeleton;

namespace Orvel.Engine.Tests.Skeleton;

public sealed class SkeletonSamplingTests : IDisposable
{
    private readonly SkeletonFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>Where the hand is: the arm is 10 right of the body, the hand 10 further along the arm.</summary>
    public static TheoryData<string, float, float, float> HandPlaces() => new()
    {
        { "wave", 0, 20, 0 },
        { "wave", 0.5f, 10 + (10 * MathF.Cos(MathF.PI / 4)), 10 * MathF.Sin(MathF.PI / 4) },
        { "wave", 1, 10, 10 },                // the arm turned 90° counter-clockwise points up
        { "hop", 0.99f, 20, 0 },              // a stepped key holds until the next
        { "hop", 1, 20, 5 },
        { "hop", 1.7f, 20, 5 },               // after the last key its value holds
        { "grow", 0.5f, 40, 0 },              // a parent's stretch carries down to its children
        { "ease", 0.3f, 20 * MathF.Cos(27 * MathF.PI / 180), 20 * MathF.Sin(27 * MathF.PI / 180) }, // a Bézier on the diagonal is linear
        { "ease", 2, -20, 0 },
    };

    [Theory]
    [MemberData(nameof(HandPlaces))]
    public void Bones_pose_down_the_hierarchy_at_a_time(string animation, float time, float x, float y)
    {
        var arm = _fixture.Arm;
        var pose = new SkeletonPose(arm);
        pose.Apply(arm.FindAnimation(animation)!, time);

        var hand = pose.BonePosition(arm.FindBone("hand"));
        Assert.Equal(x, hand.X, 0.01f);
        Assert.Equal(y, hand.Y, 0.01f);
    }

    [Fact]
    public void An_ease_in_bezier_lags_behind_linear_and_meets_it_at_the_keys()
    {
        var arm = _fixture.Arm;
        var pose = new SkeletonPose(arm);
        var ease = arm.FindAnimation("ease")!;
        float Turn(float t)
        {
            pose.Apply(ease, t);
            var w = pose.WorldOf(arm.FindBone("body"));
            return MathF.Atan2(w.M12, w.M11) * 180 / MathF.PI;
        }

        Assert.Equal(90, Turn(1), 0.01f);
        Assert.InRange(Turn(1.5f), 100, 125);         // linear would be 135
        Assert.Equal(180, Math.Abs(Turn(2)), 0.02f);
    }

    [Fact]
    public void Slot_colours_blend_and_attachment_and_order_keys_switch_at_their_times()
    {
        var arm = _fixture.Arm;
        var pose = new SkeletonPose(arm);
        var (armSlot, skinSlot) = (arm.FindSlot("arm"), arm.FindSlot("skin"));
        var (sleeve, glove) = (arm.Attachments.ToList().FindIndex(a => a.Name == "sleeve"), arm.Attachments.ToList().FindIndex(a => a.Name == "glove"));

        pose.Apply(arm.FindAnimation("fade")!, 0.5f);
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.75f), pose.TintOf(armSlot));
        Assert.Equal(new Color(1, 0, 0), pose.TintOf(skinSlot));     // no track: the setup tint
        Assert.Equal(sleeve, pose.ShownBy(armSlot));                  // before its first switch: the setup attachment
        Assert.Equal([armSlot, skinSlot], pose.DrawOrder.ToArray());

        pose.Apply(arm.FindAnimation("fade")!, 1);
        Assert.Equal(-1, pose.ShownBy(armSlot));
        Assert.Equal([skinSlot, armSlot], pose.DrawOrder.ToArray());

        pose.Apply(arm.FindAnimation("wave")!, 0.49f);
        Assert.Equal(sleeve, pose.ShownBy(armSlot));
        pose.Apply(arm.FindAnimation("wave")!, 0.5f);
        Assert.Equal(glove, pose.ShownBy(armSlot));
        Assert.Equal([armSlot, skinSlot], pose.DrawOrder.ToArray());   // each animation starts from the setup order
    }

    [Fact]
    public void Regions_and_weighted_vertices_skin_to_hand_computed_places()
    {
        var arm = _fixture.Arm;
        var pose = new SkeletonPose(arm);
        pose.Apply(arm.FindAnimation("wave")!, 1);   // arm up: its bone's x axis is the world's y axis
        pose.Skin();

        var web = arm.Attachments.Single(a => a.Name == "web");
        var glove = arm.Attachments.Single(a => a.Name == "glove");
        Vector2 At(SkeletonAttachment a, int v) => pose.Positions[a.FirstVertex + v];

        Assert.Equal(new Vector2(0, 0), At(web, 0));
        Assert.Equal(new Vector2(10, 10), At(web, 1));
        // Half of (20, 4) on the body and half of (10, 4) on the raised arm, which puts it at (10 - 4, 10).
        AssertNear(new Vector2((20 + 6) / 2f, (4 + 10) / 2f), At(web, 2));
        // The glove, 4 × 2 turned 90° on the arm's origin, turns 180° in all: its top-left corner (-2, 1) ends at
        // the arm's origin (10, 0) + (2, -1), its bottom-right one at (10, 0) + (-2, 1).
        AssertNear(new Vector2(12, -1), At(glove, 0));
        AssertNear(new Vector2(8, 1), At(glove, 2));
        Assert.Equal(6 + 3, pose.IndexCount);        // the glove's two triangles and the web's one, in draw order
        Assert.Equal(glove.FirstVertex, pose.Indices[0]);
        Assert.Equal(web.FirstVertex, pose.Indices[6]);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
