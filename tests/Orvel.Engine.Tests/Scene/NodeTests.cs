/*
 * Checks scene nodes: how placements combine through parents, how rotations convert, how children
 * are ordered and how objects are looked up. Every test builds a small hierarchy in a fresh engine
 * and reads the results straight after each change, without stepping a frame, so world positions,
 * child order and searches have to be current at once. Vectors are compared by distance because
 * the rotation arithmetic leaves rounding errors.
 */
using System.Numerics;
using Orvel.Engine.Scene;
using Orvel.Engine.Tests.Fixtures;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Scene;

public sealed class NodeTests : IDisposable
{
    private readonly EngineTestHost _test = new();

    private GameEngine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [Fact]
    public void World_placement_composes_parent_scale_rotation_and_position_in_a_left_handed_y_up_world()
    {
        var parent = Engine.CreateObject("parent").Node;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = Engine.CreateObject("child", parent).Node;
        child.LocalPosition = new Vector3(0, 0, 1);

        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned 90° about Y to (2, 0, 0) and moved
        // by (10, 0, 0). Another order of these steps would give another point.
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(Vector3.UnitX, child.Forward);
        AssertNear(new Vector3(0, 0, -1), child.Right);
        AssertNear(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void Looking_at_the_point_where_the_node_stands_keeps_its_facing()
    {
        var node = Engine.CreateObject("bolt").Node;
        node.Position = new Vector3(1, 2, 3);
        node.LookAt(new Vector3(4, 2, 3));
        AssertNear(Vector3.UnitX, node.Forward);

        // The direction to the target has zero length here and cannot be normalised, so the node
        // must keep its earlier rotation.
        node.LookAt(node.Position);

        AssertNear(Vector3.UnitX, node.Forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement_as_asked(bool keepWorld)
    {
        var parent = Engine.CreateObject("parent").Node;
        parent.LocalPosition = new Vector3(5, 5, 5);
        parent.LocalEulerAngles = new Vector3(0, 45, 0);
        var node = Engine.CreateObject("node").Node;
        node.LocalPosition = new Vector3(1, 2, 3);

        // Keeping the world placement makes the local one change to cancel out the parent;
        // otherwise the numbers stay and the node moves in the world.
        node.SetParent(parent, keepWorld);

        if (keepWorld)
        {
            AssertNear(new Vector3(1, 2, 3), node.Position);
        }
        else
        {
            AssertNear(new Vector3(1, 2, 3), node.LocalPosition);
            AssertNear(parent.TransformPoint(new Vector3(1, 2, 3)), node.Position);
        }

        Assert.Same(parent, node.Parent);
        // The parent would become a child of its own child, a loop that has to be refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(node));
    }

    [Fact]
    public void Euler_angles_round_trip_through_rotations()
    {
        foreach (var angles in new[] { new Vector3(10, 20, 30), new Vector3(80, 200, 350), new Vector3(0, 0, 0), new Vector3(300, 10, 170) })
        {
            var q = Rotations.FromEulerDegrees(angles);
            // Several angle triples can describe one rotation, so the test compares where the axes
            // end up instead of the angles. Two axes, Z and Y, are enough to fix the whole
            // rotation.
            AssertNear(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, Rotations.FromEulerDegrees(Rotations.ToEulerDegrees(q))));
            AssertNear(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, Rotations.FromEulerDegrees(Rotations.ToEulerDegrees(q))));
        }

        // The direction passed in has length √2, so the function has to cope with input that is
        // not normalised.
        AssertNear(Vector3.Normalize(new Vector3(1, 1, 0)), Vector3.Transform(Vector3.UnitZ, Rotations.LookRotation(new Vector3(1, 1, 0), Vector3.UnitY)));
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var parent = Engine.CreateObject("parent").Node;
        var a = Engine.CreateObject("a", parent).Node;
        var b = Engine.CreateObject("b", parent).Node;
        var c = Engine.CreateObject("c", parent).Node;

        // Moving c to the front shifts a and b back by one and leaves their order to each other
        // alone.
        c.SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], parent.Children.Select(n => n.Owner.Name));
        a.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], parent.Children.Select(n => n.Owner.Name));
        Assert.Equal(1, b.SiblingIndex);
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_what_it_should()
    {
        var root = Engine.CreateObject("Root");
        var panel = Engine.CreateObject("Panel", root.Node);
        var button = Engine.CreateObject("Button", panel.Node);
        button.Tag = "Clickable";
        var hidden = Engine.CreateObject("Hidden", root.Node);
        hidden.SetActive(false);
        hidden.Tag = "Clickable";

        Assert.Same(button, Engine.Find("Button"));
        Assert.Same(button, Engine.Find("Root/Panel/Button"));
        Assert.Same(button, Engine.Find("/Root/Panel/Button"));
        Assert.Same(button.Node, root.Node.Find("Panel/Button"));
        // Find passes over inactive objects, while FindByPath below returns them.
        Assert.Null(Engine.Find("Hidden"));
        Assert.Same(hidden, Engine.FindByPath("Root/Hidden"));
        Assert.Equal([button], Engine.FindAllWithTag("Clickable"));
        // A path given to the engine starts at a root object, so this one fails although the same
        // path works from the root's node above.
        Assert.Null(Engine.Find("Panel/Button"));
        Assert.Equal("Root/Panel/Button", button.Node.HierarchyPath);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
