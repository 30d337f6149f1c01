using System.Numerics;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Draws a canvas's graphics in order: on the screen (no camera) or in the world through a camera.</summary>
    private void DrawCanvas(Canvas canvas, Camera? camera)
    {
        var height = RL.GetScreenHeight();

        // UI meshes are flat and may wind either way once mirrored or flipped: draw both sides, over the scene.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        foreach (var graphic in canvas.DrawList)
        {
            if (graphic.IsLive && graphic.Mesh.Indices.Count > 0)
            {
                DrawGraphic(graphic, camera, height);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (camera is not null)
        {
            Rlgl.EnableDepthTest();
        }
    }

    private void DrawGraphic(Graphic graphic, Camera? camera, int screenHeight)
    {
        var (texture, flip) = graphic.MainTexture is { } main ? Textures.Get(main) : (WhiteTexture, false);
        if (texture.Id == 0)
        {
            return;
        }

        var clipped = graphic.ClipRect is { } clip;
        if (clipped)
        {
            var c = graphic.ClipRect!.Value;
            RL.BeginScissorMode((int)c.X, (int)(screenHeight - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        }

        var shader = graphic.Material is { } material ? _shaders.Get(material.ShaderName) : null;
        if (shader is { } custom)
        {
            RL.BeginShaderMode(custom);
            SetValues(custom, graphic.Material!);
        }

        var world = graphic.Node.LocalToWorld;
        var tint = graphic.Tint;
        var mesh = graphic.Mesh;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        BeginBatch(DrawMode.Triangles, texture.Id);
        for (var i = 0; i < indices.Count; i++)
        {
            var v = vertices[indices[i]];
            var p = Vector3.Transform(v.Position, world);
            var color = Convert.ToRaylib(v.Color * tint);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f(v.Uv.X, flip ? v.Uv.Y : 1 - v.Uv.Y);
            if (camera is null)
            {
                Rlgl.Vertex2f(p.X, screenHeight - p.Y);
            }
            else
            {
                Rlgl.Vertex3f(p.X, p.Y, -p.Z);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shader is not null)
        {
            RL.EndShaderMode();
        }

        if (clipped)
        {
            RL.EndScissorMode();
        }
    }
}
