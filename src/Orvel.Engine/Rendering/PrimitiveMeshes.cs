/*
 * Builds the meshes of the basic shapes in code, computing positions, normals, texture coordinates
 * and indices. Create picks a shape by its enum value and uses that shape's default detail. Each
 * shape method fills a fresh Builder and ends with Build, which turns the collected lists into a
 * new Mesh. Flat shapes are put together from Builder.Quad, while the sphere and the capsule share
 * Rounded, which lays out a grid of rows and joins neighbouring rows. Vertices must be added
 * before the triangles that use them, because TriangleFacing reads their positions and normals to
 * settle the winding.
 */
using System.Numerics;

namespace Orvel.Engine.Rendering;

/// <summary>
/// Ready-made meshes centred on the origin: a unit cube, a sphere of diameter 1, a capsule 2 high and 1 wide along
/// y, a unit quad in the xy plane facing −z, and a 10 × 10 plane in the xz plane facing up.
/// </summary>
public static class PrimitiveMeshes
{
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Plane => Plane(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    public static Mesh Cube()
    {
        var builder = new Builder();
        // Each face gets four vertices of its own, 24 in all, because the three faces meeting at a
        // corner need different normals there.
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in axes)
        {
            // The up vector must not be parallel to the normal, or the cross product below would
            // be zero and the face would collapse; so the top and bottom faces use z instead of y.
            var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, normal);
            var centre = normal * 0.5f;
            builder.Quad(centre - (right * 0.5f) - (up * 0.5f), right, up, normal);
        }

        return builder.Build("Cube");
    }

    public static Mesh Sphere(int segments = 24, int rings = 16) => Rounded("Sphere", 0.5f, 0, segments, rings);

    public static Mesh Capsule(int segments = 24, int rings = 16) => Rounded("Capsule", 0.5f, 0.5f, segments, rings);

    public static Mesh Quad()
    {
        var builder = new Builder();
        builder.Quad(new Vector3(-0.5f, -0.5f, 0), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        return builder.Build("Quad");
    }

    public static Mesh Plane(int divisions = 10)
    {
        var builder = new Builder();
        // With 4 divisions a cell is 2.5 wide, corners start at -5, -2.5, 0 and 2.5, and each cell
        // covers a quarter of the texture in u and in v.
        var step = 10f / divisions;
        for (var i = 0; i < divisions; i++)
        {
            for (var j = 0; j < divisions; j++)
            {
                var corner = new Vector3(-5 + (i * step), 0, -5 + (j * step));
                builder.Quad(corner, Vector3.UnitX * step, Vector3.UnitZ * step, Vector3.UnitY, new Vector2(i, j) / divisions, Vector2.One / divisions);
            }
        }

        return builder.Build("Plane");
    }

    /// <summary>A sphere (no cylinder) or a capsule (a cylinder of half-height <paramref name="halfCylinder"/> between two half-spheres).</summary>
    private static Mesh Rounded(string name, float radius, float halfCylinder, int segments, int rings)
    {
        segments = Math.Max(segments, 3);
        // Clearing the lowest bit rounds an odd count down, 17 to 16, so that ring rings / 2 lies
        // exactly on the equator, where a capsule is split.
        rings = Math.Max(rings, 2) & ~1;
        var builder = new Builder();
        // The first and last columns share positions but carry u = 0 and u = 1; without the extra
        // column the texture would run backwards across the last segment.
        var columns = segments + 1;
        for (var ring = 0; ring <= rings; ring++)
        {
            var polar = MathF.PI * ring / rings;
            var y = MathF.Cos(polar) * radius;
            var r = MathF.Sin(polar) * radius;
            // The upper half, equator included, moves up and the lower half moves down; for a
            // sphere the shift is 0.
            var shift = ring <= rings / 2 ? halfCylinder : -halfCylinder;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = 2 * MathF.PI * s / segments;
                var normal = new Vector3(MathF.Cos(azimuth) * MathF.Sin(polar), MathF.Cos(polar), MathF.Sin(azimuth) * MathF.Sin(polar));
                builder.Vertex(new Vector3(MathF.Cos(azimuth) * r, y + shift, MathF.Sin(azimuth) * r), normal, new Vector2((float)s / segments, 1 - ((float)ring / rings)));
            }

            if (halfCylinder > 0 && ring == rings / 2)
            {
                // The equator ring is repeated one cylinder lower, so the straight part gets its own rows.
                for (var s = 0; s <= segments; s++)
                {
                    var azimuth = 2 * MathF.PI * s / segments;
                    var normal = new Vector3(MathF.Cos(azimuth), 0, MathF.Sin(azimuth));
                    builder.Vertex(new Vector3(normal.X * radius, -halfCylinder, normal.Z * radius), normal, new Vector2((float)s / segments, 0.5f));
                }
            }
        }

        // Must match the rows emitted above: 16 rings give 17 rows for a sphere and 18 for a
        // capsule, whose repeated equator directly follows the first one.
        var rowCount = halfCylinder > 0 ? rings + 2 : rings + 1;
        for (var row = 0; row < rowCount - 1; row++)
        {
            for (var s = 0; s < segments; s++)
            {
                // Vertices are stored row by row, so a + 1 is the next column and a + columns is
                // the same column one row down.
                var a = (row * columns) + s;
                var b = a + columns;
                builder.TriangleFacing(a, a + 1, b + 1);
                builder.TriangleFacing(a, b + 1, b);
            }
        }

        return builder.Build(name);
    }

    private sealed class Builder
    {
        /// <summary>
        /// The first three lists run in parallel: one index names the same vertex in each, so they
        /// may only grow together, through Vertex.
        /// </summary>
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _indices = [];

        public void Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _vertices.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
        }

        public void Quad(Vector3 corner, Vector3 right, Vector3 up, Vector3 normal) => Quad(corner, right, up, normal, Vector2.Zero, Vector2.One);

        public void Quad(Vector3 corner, Vector3 right, Vector3 up, Vector3 normal, Vector2 uvMin, Vector2 uvSize)
        {
            // Taken before the four corners are added, so the triangles refer to this quad's
            // vertices and not to those of earlier quads.
            var first = _vertices.Count;
            Vertex(corner, normal, uvMin);
            Vertex(corner + up, normal, uvMin + new Vector2(0, uvSize.Y));
            Vertex(corner + up + right, normal, uvMin + uvSize);
            Vertex(corner + right, normal, uvMin + new Vector2(uvSize.X, 0));
            TriangleFacing(first, first + 1, first + 2);
            TriangleFacing(first, first + 2, first + 3);
        }

        /// <summary>Adds a triangle wound so its face normal agrees with its vertices' normals (clockwise from the front).</summary>
        public void TriangleFacing(int a, int b, int c)
        {
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            // The cross product is twice the triangle's area, so this drops triangles whose
            // doubled area is below 1e-7. In the rows touching a pole, one triangle of each pair
            // has two corners at the same point and ends here.
            if (face.LengthSquared() < 1e-14f)
            {
                // Degenerate at a pole: keep it out rather than guess its side.
                return;
            }

            var outward = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(face, outward) < 0)
            {
                (b, c) = (c, b);
            }

            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = [.. _vertices] };
            mesh.Uv = [.. _uv];
            mesh.Normals = [.. _normals];
            mesh.Indices = [.. _indices];
            // Runs after Vertices is assigned, since the bounds depend on the positions.
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
