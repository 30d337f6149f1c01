/*
 * Draws a canvas's graphics in list order through rlgl's immediate mode, with depth testing and
 * culling off. `DrawCanvas` sets that state and hands each live, non-empty graphic to
 * `DrawGraphic`, which writes its vertices into a batch that may still be open from the graphic
 * before. The batch fields record what is open, so neighbours with the same mode and texture
 * continue it. `CloseBatch` has to run before a clip or shader changes and once after the last
 * graphic.
 */
using System.Numerics;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Mode and texture mean something only while this is true.
    /// </summary>
    private bool _batchOpen;
    private DrawMode _batchMode;
    private uint _batchTexture;

    /// <summary>Draws a canvas's graphics in order: on the screen (no camera) or in the world through a camera.</summary>
    /// <remarks>Graphics that share a texture, a material and a clip stay in one immediate-mode batch.</remarks>
    private void DrawCanvas(Canvas canvas, Camera? camera)
    {
        var height = RL.GetScreenHeight();

        // UI meshes are flat and may wind either way once mirrored or flipped: draw both sides, over the scene.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var graphics = canvas.DrawList;
        for (var i = 0; i < graphics.Count; i++)
        {
            if (graphics[i].IsLive && graphics[i].Mesh.Indices.Count > 0)
            {
                DrawGraphic(graphics[i], camera, height);
            }
        }

        // Closed and flushed before culling and depth testing return, or the last graphics would
        // be drawn under the scene's state.
        CloseBatch();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // After a screen canvas the depth test stays off.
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

        var clip = graphic.ClipRect;
        // Stays null when the library has no shader of that name; the graphic then draws with the
        // current shader and can share a batch.
        var shader = graphic.Material is { } material ? _shaders.Get(material.ShaderName) : null;
        // Such a graphic gets a batch to itself, even beside one with the same clip or shader,
        // because it closes the batch before and after its vertices.
        var special = clip is not null || shader is not null;
        if (special)
        {
            CloseBatch();
            if (clip is { } c)
            {
                // Clips measure y upward while raylib's scissor measures down from the top: on a
                // 1080 high screen a clip from y 100 to 150 starts at 930.
                RL.BeginScissorMode((int)c.X, (int)(screenHeight - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }

            if (shader is { } custom)
            {
                RL.BeginShaderMode(custom);
                SetValues(custom, graphic.Material!);
            }
        }

        var mesh = graphic.Mesh;
        var quads = IsQuadList(mesh);
        OpenBatch(quads ? DrawMode.Quads : DrawMode.Triangles, texture.Id);
        var world = graphic.Node.LocalToWorld;
        var tint = graphic.Tint;
        // The spans view the lists' own storage, so the mesh must not grow or shrink during the
        // loop.
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Vertices);
        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Indices);
        // A quad list is drawn straight from its vertices, four per quad; other meshes follow
        // their indices, three per triangle.
        var count = quads ? vertices.Length : indices.Length;
        var last = new Color(0, 0, 0, 0);
        // Needed because a first vertex of colour (0, 0, 0, 0) equals `last` and would otherwise
        // inherit the previous graphic's colour.
        var first = true;
        for (var i = 0; i < count; i++)
        {
            ref readonly var v = ref vertices[quads ? i : indices[i]];
            var p = Vector3.Transform(v.Position, world);
            var color = Convert.ToRaylib(v.Color * tint);
            if (first || color.R != last.R || color.G != last.G || color.B != last.B || color.A != last.A)
            {
                // rlgl keeps the colour between vertices: send it only when it changes.
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                last = color;
                first = false;
            }

            Rlgl.TexCoord2f(v.Uv.X, flip ? v.Uv.Y : 1 - v.Uv.Y);
            if (camera is null)
            {
                // Screen y is turned over, so 100 on a 1080 high screen becomes 980, and depth is
                // dropped.
                Rlgl.Vertex2f(p.X, screenHeight - p.Y);
            }
            else
            {
                Rlgl.Vertex3f(p.X, p.Y, -p.Z);
            }
        }

        if (special)
        {
            // The vertices must be ended before the shader and clip they were written for are
            // taken away.
            CloseBatch();
            if (shader is not null)
            {
                RL.EndShaderMode();
            }

            if (clip is not null)
            {
                RL.EndScissorMode();
            }
        }
    }

    /// <summary>True for meshes made only of quads as <see cref="UIMesh.AddQuad"/> writes them, which draw as raylib quads.</summary>
    private static bool IsQuadList(UIMesh mesh)
    {
        var indices = mesh.Indices;
        // Each quad has 6 indices for 4 vertices: two quads give 12 × 2 = 8 × 3. This cheap test
        // rejects most other shapes before the walk.
        if (indices.Count * 2 != mesh.Vertices.Count * 3)
        {
            return false;
        }

        for (int q = 0, i = 0; i < indices.Count; q += 4, i += 6)
        {
            // The expected pattern is 0, 1, 2, 2, 3, 0, then 4, 5, 6, 6, 7, 4. It proves that the
            // vertices in plain order already outline the quads.
            if (indices[i] != q || indices[i + 1] != q + 1 || indices[i + 2] != q + 2 || indices[i + 3] != q + 2 || indices[i + 4] != q + 3 || indices[i + 5] != q)
            {
                return false;
            }
        }

        return true;
    }

    private void OpenBatch(DrawMode mode, uint texture)
    {
        if (_batchOpen && _batchMode == mode && _batchTexture == texture)
        {
            return;
        }

        CloseBatch();
        BeginBatch(mode, texture);
        (_batchOpen, _batchMode, _batchTexture) = (true, mode, texture);
    }

    /// <summary>
    /// Does nothing when no batch is open, so callers need not check first.
    /// </summary>
    private void CloseBatch()
    {
        if (_batchOpen)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            _batchOpen = false;
        }
    }
}
