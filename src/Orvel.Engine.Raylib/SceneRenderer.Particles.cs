using Orvel.Engine.Particles;
using Orvel.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Quads between checks that the batch has room; raylib flushes it when it would overflow.</summary>
    private const int QUADS_PER_ROOM_CHECK = 64;

    private ParticleVertex[] _particleVertices = new ParticleVertex[4096];
    private ParticleBlend? _particleBlend;

    /// <summary>
    /// Draws a particle renderer's quads, exactly as <see cref="ParticleGeometry"/> lays them, into raylib's batch.
    /// </summary>
    /// <remarks>
    /// The batch stays open across renderers: consecutive particle renderers with the same texture and blend end
    /// up in one draw call. Culling is off while particles draw, since a stretched quad may face either way.
    /// </remarks>
    private void DrawParticles(ParticleSystemRenderer renderer, Camera camera)
    {
        var needed = ParticleGeometry.VertexCount(renderer);
        if (needed == 0)
        {
            return;
        }

        if (_particleVertices.Length < needed)
        {
            _particleVertices = new ParticleVertex[Math.Max(needed, _particleVertices.Length * 2)];
        }

        var count = ParticleGeometry.Write(renderer, camera, _particleVertices);
        UseParticleBlend(renderer.Blend);
        var (texture, flip) = Textures.Get(renderer.DrawnTexture);
        BeginBatch(DrawMode.Quads, texture.Id);
        for (var v = 0; v < count; v += ParticleGeometry.VERTICES_PER_PARTICLE)
        {
            if (v % (QUADS_PER_ROOM_CHECK * ParticleGeometry.VERTICES_PER_PARTICLE) == 0)
            {
                Rlgl.CheckRenderBatchLimit(QUADS_PER_ROOM_CHECK * ParticleGeometry.VERTICES_PER_PARTICLE);
            }

            var color = Convert.ToRaylib(_particleVertices[v].Color);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (var c = v; c < v + ParticleGeometry.VERTICES_PER_PARTICLE; c++)
            {
                ref readonly var vertex = ref _particleVertices[c];
                var position = Convert.ToRaylib(vertex.Position);
                Rlgl.TexCoord2f(vertex.Uv.X, flip ? vertex.Uv.Y : 1 - vertex.Uv.Y);
                Rlgl.Vertex3f(position.X, position.Y, position.Z);
            }
        }

        Rlgl.End();
    }

    private void UseParticleBlend(ParticleBlend blend)
    {
        if (_particleBlend == blend)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (_particleBlend is null)
        {
            Rlgl.DisableBackfaceCulling();
        }

        RL.BeginBlendMode(blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        _particleBlend = blend;
    }

    /// <summary>Back to the state other renderers draw in, once the particles drawn so far are flushed.</summary>
    private void EndParticles()
    {
        if (_particleBlend is null)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
        _particleBlend = null;
    }
}
