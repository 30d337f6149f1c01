/*
 * Checks the built-in primitive meshes, the upkeep of a hand-made mesh and the filtering of a
 * small texture. Each test builds its own data in memory and shares nothing with the others. The
 * expected values are worked out by hand from the input coordinates and colours, so changing an
 * input means working them out again.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1, 1, 1)]
    [InlineData(PrimitiveType.Sphere, 1, 1, 1)]
    [InlineData(PrimitiveType.Capsule, 1, 2, 1)]
    [InlineData(PrimitiveType.Quad, 1, 1, 0)]
    [InlineData(PrimitiveType.Plane, 10, 0, 10)]
    public void Primitives_have_their_size_and_wind_every_triangle_to_face_outwards(PrimitiveType type, float x, float y, float z)
    {
        var mesh = PrimitiveMeshes.Create(type);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), mesh.Bounds.Size) < 1e-3f, $"{type} bounds {mesh.Bounds.Size}");
        Assert.Equal(0, mesh.Indices.Length % 3);
        // The flat shapes need a fixed direction, because a centroid lying in the face's own plane
        // gives a dot product of 0. The solids surround the origin, so there the triangle's
        // centroid already points outwards.
        var outward = type switch { PrimitiveType.Quad => -Vector3.UnitZ, PrimitiveType.Plane => Vector3.UnitY, _ => Vector3.Zero };
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[i]], mesh.Vertices[mesh.Indices[i + 1]], mesh.Vertices[mesh.Indices[i + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            var away = outward == Vector3.Zero ? (a + b + c) / 3 : outward;
            Assert.True(Vector3.Dot(face, away) > 0, $"{type} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Recomputed_normals_and_bounds_follow_the_vertices_and_bad_indices_are_refused()
    {
        var mesh = new Mesh("strip") { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 2)] };
        mesh.Indices = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        // Only triangle 0, 1, 2 uses vertex 1, so its normal is that face's: (0, 1, 0) × (1, 1, 0)
        // = (0, 0, -1).
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[1]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), mesh.Bounds.Center);
        // Four vertices allow indices 0 to 3, and the count must be a multiple of three.
        Assert.Throws<ArgumentException>(() => mesh.Indices = [0, 1, 4]);
        Assert.Throws<ArgumentException>(() => mesh.Indices = [0, 1]);
    }

    [Fact]
    public void Bilinear_samples_blend_the_four_nearest_pixels_and_clamp_at_the_edges()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, new Color(0, 0, 0));
        texture.SetPixel(1, 0, new Color(1, 0, 0));
        texture.SetPixel(0, 1, new Color(0, 1, 0));
        texture.SetPixel(1, 1, new Color(1, 1, 0));

        Assert.Equal(new Color(0.5f, 0.5f, 0), texture.GetPixelBilinear(0.5f, 0.5f));
        Assert.Equal(new Color(0, 0, 0), texture.GetPixelBilinear(0, 0));
        Assert.Equal(new Color(1, 1, 0), texture.GetPixelBilinear(2, 2));
        // Pixel centres lie at half steps: 0.75 × 2 - 0.5 = 1 falls exactly on column 1, so no red
        // is lost to blending.
        Assert.Equal(1f, texture.GetPixelBilinear(0.75f, 0.25f).R, 3);
        Assert.False(texture.LoadImage([1, 2, 3, 4]));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
    }
}
