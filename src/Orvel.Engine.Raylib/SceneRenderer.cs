using System.Numerics;
using Orvel.Engine.Rendering;
using Orvel.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

/// <summary>
/// Draws one frame of an engine with raylib: each camera's view (meshes lit by the scene's lights, sprites,
/// lines, then the canvases drawn through that camera), the screen effects of cameras that carry a
/// post-processing layer, then the overlay canvases by sorting order.
/// </summary>
/// <remarks>Overlay canvases draw after the screen effects, so they stay sharp.</remarks>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly GameEngine _engine;
    private readonly ShaderLibrary _shaders;
    private readonly List<Camera> _cameras = [];

    public SceneRenderer(GameEngine engine, ShaderLibrary shaders)
    {
        _engine = engine;
        _shaders = shaders;
    }

    public TextureStore Textures { get; } = new();

    public MeshStore Meshes { get; } = new();

    public void DrawFrame()
    {
        var rendering = _engine.Rendering();
        rendering.GetCamerasInDrawOrder(_cameras);

        // Pixels no camera covers stay black rather than keep an older frame.
        RL.ClearBackground(Color.Black);

        foreach (var camera in _cameras)
        {
            if (camera.IsLive)
            {
                DrawCamera(camera);
            }
        }

        // Indexed loops: the read-only list views would box an enumerator every frame.
        var canvases = _engine.UI().RootCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsOverlay && canvases[i].IsLive)
            {
                DrawCanvas(canvases[i], null);
            }
        }

        Textures.Sweep();
    }

    public void Dispose()
    {
        DisposePost();
        Textures.Dispose();
        Meshes.Dispose();
        foreach (var material in _materials.Values)
        {
            RL.MemFree(material.Maps);
        }

        _materials.Clear();
    }

    private void DrawCamera(Camera camera)
    {
        var toTexture = camera.TargetTexture is { IsCreated: true } target ? Textures.Target(target) : (RenderTexture2D?)null;
        var post = toTexture is null && WantsPost(camera);
        var (width, height) = toTexture is { } t ? (t.Texture.Width, t.Texture.Height) : (RL.GetScreenWidth(), RL.GetScreenHeight());
        if (toTexture is { } into)
        {
            RL.BeginTextureMode(into);
        }
        else if (post)
        {
            RL.BeginTextureMode(PostSource(width, height));
        }

        var pixels = camera.PixelRect;
        var (x, y, w, h) = ((int)pixels.X, (int)pixels.Y, Math.Max(1, (int)pixels.Width), Math.Max(1, (int)pixels.Height));
        if (camera.Clear == CameraClear.SolidColor)
        {
            RL.BeginScissorMode(x, height - (y + h), w, h);
            RL.ClearBackground(Convert.ToRaylib(camera.Background));
            RL.EndScissorMode();
        }

        RL.BeginMode3D(View(camera));
        Rlgl.SetMatrixProjection(Projection(camera));
        Rlgl.Viewport(x, y, w, h);
        DrawRenderers(camera);
        DrawCameraCanvases(camera);
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, width, height);

        if (toTexture is not null)
        {
            RL.EndTextureMode();
        }
        else if (post)
        {
            RL.EndTextureMode();
            ApplyPost(camera, width, height);
        }
    }

    private void DrawCameraCanvases(Camera camera)
    {
        var canvases = _engine.UI().RootCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (!canvases[i].IsOverlay && canvases[i].IsLive && canvases[i].WorldCamera == camera)
            {
                DrawCanvas(canvases[i], camera);
            }
        }
    }

    private static Camera3D View(Camera camera)
    {
        var node = camera.Node;
        var position = Convert.ToRaylib(node.Position);
        return new Camera3D
        {
            Position = position,
            Target = Convert.ToRaylib(node.Position + node.Forward),
            Up = Convert.ToRaylib(node.Up),
            FovY = camera.FieldOfView,
            Projection = camera.Projection == Rendering.CameraProjection.Orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective,
        };
    }

    /// <summary>The camera's own projection (its near and far planes and aspect), as raylib reads matrices.</summary>
    private static Matrix4x4 Projection(Camera camera)
    {
        var (n, f) = (camera.NearClip, camera.FarClip);
        if (camera.Projection == Rendering.CameraProjection.Orthographic)
        {
            var (halfWidth, halfHeight) = camera.HalfExtentsAt(1);
            return new Matrix4x4(
                1 / halfWidth, 0, 0, 0,
                0, 1 / halfHeight, 0, 0,
                0, 0, -2 / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }

        var focal = 1 / MathF.Tan(camera.FieldOfView * MathF.PI / 360);
        return new Matrix4x4(
            focal / camera.Aspect, 0, 0, 0,
            0, focal, 0, 0,
            0, 0, (f + n) / (n - f), 2 * f * n / (n - f),
            0, 0, -1, 0);
    }
}
