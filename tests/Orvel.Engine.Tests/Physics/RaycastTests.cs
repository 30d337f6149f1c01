/*
 * Casts rays straight down at a box, a sphere and a capsule, and checks which collider is hit, at
 * what distance, and how layer masks and a maximum distance narrow the result. Expected distances
 * are the ray's start height of 10 minus the height of the surface under it.
 */
using System.Numerics;
using Orvel.Engine.Geometry;
using Orvel.Engine.Physics;
using Orvel.Engine.Tests.Media;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Physics;

public sealed class RaycastTests
{
    [Fact]
    public void A_ray_hits_the_nearest_collider_on_the_named_layers_only()
    {
        using var test = new EngineTestHost();
        var layers = test.Engine.Layers;
        layers.SetName(8, "Ground");
        layers.SetName(9, "Units");
        var ground = test.Engine.CreateObject("Ground");
        ground.Layer = 8;
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var unit = test.Engine.CreateObject("Unit");
        unit.Layer = 9;
        unit.Node.Position = new Vector3(0, 2, 0);
        unit.Node.LocalScale = new Vector3(2, 2, 2);
        // The node's scale of 2 applies to the collider: the sphere's top is at 2 + 1 = 3, hence
        // the distance of 7 below.
        unit.AddComponent<SphereCollider>();
        var pillar = test.Engine.CreateObject("Pillar");
        pillar.Layer = 9;
        pillar.Node.Position = new Vector3(5, 1, 0);
        pillar.Node.EulerAngles = new Vector3(0, 0, 90);
        pillar.AddComponent<CapsuleCollider>();

        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.True(test.Engine.Physics().Raycast(down, out var hit, layerMask: layers.MaskOf("Ground", "Units")));
        Assert.Equal("Unit", hit.Node.Owner.Name);
        Assert.Equal(7f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        // An unknown layer name adds nothing to the mask and does not throw, so the ray passes the
        // unit and meets the ground's top at 0.5.
        Assert.True(test.Engine.Physics().Raycast(down, out hit, layerMask: layers.MaskOf("Ground", "NoSuchLayer")));
        Assert.Equal("Ground", hit.Node.Owner.Name);
        Assert.Equal(9.5f, hit.Distance, 3);

        // The capsule lies along x after its turn: a ray from above meets its straight part.
        var side = new Ray(new Vector3(5.3f, 10, 0), -Vector3.UnitY);
        Assert.True(test.Engine.Physics().Raycast(side, out hit, layerMask: layers.MaskOf("Units")));
        Assert.Equal("Pillar", hit.Node.Owner.Name);
        Assert.Equal(8.5f, hit.Distance, 2);

        // The nearest surface is 7 away, beyond the limit of 5.
        Assert.False(test.Engine.Physics().Raycast(down, out _, maxDistance: 5));
        var all = new List<RaycastHit>();
        test.Engine.Physics().RaycastAll(down, all);
        // Hits come nearest first. The pillar is missing because it does not reach x = 0.
        Assert.Equal(["Unit", "Ground"], all.Select(h => h.Node.Owner.Name));
    }
}
