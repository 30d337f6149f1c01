using System.Numerics;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Particles;

/// <summary>
/// The quads a particle renderer draws for a camera, as world-space vertices: four per particle, in the order
/// top-left, bottom-left, bottom-right, top-right as the camera sees a billboard. Windows draw exactly these; tests
/// read them to know where particles are.
/// </summary>
public static class ParticleGeometry
{
    public const int VERTICES_PER_PARTICLE = 4;

    /// <summary>How many vertices <see cref="Write"/> needs for the renderer now.</summary>
    public static int VertexCount(ParticleSystemRenderer renderer) => (renderer.System?.ParticleCount ?? 0) * VERTICES_PER_PARTICLE;

    /// <summary>Writes the renderer's quads as <paramref name="camera"/> sees them.</summary>
    /// <returns>The number of vertices written.</returns>
    /// <exception cref="ArgumentException"><paramref name="into"/> is shorter than <see cref="VertexCount"/>.</exception>
    public static int Write(ParticleSystemRenderer renderer, Camera camera, Span<ParticleVertex> into)
    {
        var system = renderer.System;
        if (system is null)
        {
            return 0;
        }

        var particles = system.Particles;
        if (into.Length < particles.Length * VERTICES_PER_PARTICLE)
        {
            throw new ArgumentException($"{particles.Length} particles need {particles.Length * VERTICES_PER_PARTICLE} vertices; the buffer holds {into.Length}", nameof(into));
        }

        var local = system.Main.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = system.Node.LocalToWorld;
        var view = new View(camera.Node.Position, camera.Node.Right, camera.Node.Up);
        var (columns, rows) = renderer.Sheet;
        var frames = columns * rows;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var position = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var velocity = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
            var quad = into.Slice(i * VERTICES_PER_PARTICLE, VERTICES_PER_PARTICLE);
            Corners(renderer, view, position, velocity, p, quad);

            var frame = Math.Min(frames - 1, (int)(p.NormalizedAge * frames));
            var u0 = (float)(frame % columns) / columns;
            var u1 = u0 + (1f / columns);
            var v1 = 1 - ((float)(frame / columns) / rows);
            var v0 = v1 - (1f / rows);
            quad[0].Uv = new Vector2(u0, v1);
            quad[1].Uv = new Vector2(u0, v0);
            quad[2].Uv = new Vector2(u1, v0);
            quad[3].Uv = new Vector2(u1, v1);
            for (var c = 0; c < VERTICES_PER_PARTICLE; c++)
            {
                quad[c].Color = p.Color;
            }
        }

        return particles.Length * VERTICES_PER_PARTICLE;
    }

    private static void Corners(ParticleSystemRenderer renderer, in View view, Vector3 position, Vector3 velocity, in Particle p, Span<ParticleVertex> quad)
    {
        var half = p.Size / 2;
        Vector3 right;
        Vector3 up;
        var speed = velocity.Length();
        if (renderer.RenderMode == ParticleRenderMode.Stretched && speed > 1e-5f)
        {
            // Along the velocity, widest as seen from the camera; the head leads, the tail trails.
            var along = velocity / speed;
            var side = Vector3.Cross(along, view.Eye - position);
            right = (side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : view.Right) * half;
            var length = p.Size + (speed * renderer.LengthScale * 0.1f);
            var head = position + (along * half);
            var tail = head - (along * length);
            quad[0].Position = head - right;
            quad[1].Position = tail - right;
            quad[2].Position = tail + right;
            quad[3].Position = head + right;
            return;
        }

        var (sin, cos) = MathF.SinCos(p.Rotation * MathF.PI / 180);
        if (renderer.RenderMode == ParticleRenderMode.Horizontal)
        {
            right = new Vector3(cos, 0, -sin) * half;
            up = new Vector3(sin, 0, cos) * half;
        }
        else
        {
            right = ((view.Right * cos) + (view.Up * sin)) * half;
            up = ((view.Up * cos) - (view.Right * sin)) * half;
        }

        quad[0].Position = position - right + up;
        quad[1].Position = position - right - up;
        quad[2].Position = position + right - up;
        quad[3].Position = position + right + up;
    }

    private readonly record struct View(Vector3 Eye, Vector3 Right, Vector3 Up);
}
