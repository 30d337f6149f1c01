using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

/// <summary>
/// The window's copies of the engine's meshes. Triangles are unrolled (one vertex per index), so 32-bit indices and
/// any vertex count draw with raylib's mesh drawing; z is mirrored into raylib's right-handed space.
/// </summary>
internal sealed unsafe class MeshStore : IDisposable
{
    private readonly ConditionalWeakTable<Rendering.Mesh, Entry> _entries = new();
    private readonly List<Entry> _all = [];

    public Mesh Get(Rendering.Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            _entries.Add(mesh, entry);
            _all.Add(entry);
        }

        if (entry.Version != mesh.Version)
        {
            entry.Release();
            entry.Mesh = Upload(mesh);
            entry.Version = mesh.Version;
        }

        return entry.Mesh;
    }

    public void Dispose()
    {
        foreach (var entry in _all)
        {
            entry.Release();
        }

        _all.Clear();
    }

    private static Mesh Upload(Rendering.Mesh source)
    {
        var indices = source.Indices;
        var vertexCount = source.Vertices.Length;
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)vertexCount)
            {
                // Vertices were replaced by fewer than the triangles use: draw nothing until the triangles follow.
                return default;
            }
        }

        var count = indices.Length;
        var mesh = new Mesh { VertexCount = count, TriangleCount = count / 3 };
        if (count == 0)
        {
            return mesh;
        }

        var positions = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        var uvs = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
        var normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        var colors = (byte*)RL.MemAlloc((uint)(count * 4));
        var (v, uv, n, c) = (source.Vertices, source.Uv, source.Normals, source.Colors);
        for (var i = 0; i < count; i++)
        {
            // Mirroring z keeps the picture but not the winding rule: engine fronts wind clockwise, raylib's
            // counter-clockwise, so each triangle's last two corners swap.
            var corner = i % 3;
            var index = indices[corner == 0 ? i : corner == 1 ? i + 1 : i - 1];
            var p = v[index];
            positions[(i * 3) + 0] = p.X;
            positions[(i * 3) + 1] = p.Y;
            positions[(i * 3) + 2] = -p.Z;
            var t = index < uv.Length ? uv[index] : default;
            uvs[(i * 2) + 0] = t.X;
            uvs[(i * 2) + 1] = 1 - t.Y;
            var normal = index < n.Length ? n[index] : System.Numerics.Vector3.UnitY;
            normals[(i * 3) + 0] = normal.X;
            normals[(i * 3) + 1] = normal.Y;
            normals[(i * 3) + 2] = -normal.Z;
            var color = index < c.Length ? Convert.ToRaylib(c[index]) : Color.White;
            colors[(i * 4) + 0] = color.R;
            colors[(i * 4) + 1] = color.G;
            colors[(i * 4) + 2] = color.B;
            colors[(i * 4) + 3] = color.A;
        }

        mesh.Vertices = positions;
        mesh.TexCoords = uvs;
        mesh.Normals = normals;
        mesh.Colors = colors;
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    private sealed class Entry
    {
        public Mesh Mesh;
        public int Version = -1;

        public void Release()
        {
            if (Mesh.VertexCount > 0)
            {
                RL.UnloadMesh(Mesh);
            }

            Mesh = default;
        }
    }
}
