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
    /// <summary>A valid camera for raylib's mode 3D; its matrices are replaced at once by the drawn camera's.</summary>
    private static readonly Camera3D Placeholder = new()
    {
        Target = new System.Numerics.Vector3(0, 0, -1),
        Up = System.Numerics.Vector3.UnitY,
        FovY = 60,
        Projection = Raylib_cs.CameraProjection.Perspective,
    };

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
            BeginOpaqueAlphaBlend();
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

        // Mode 3D saves and restores raylib's matrices; what it computed is then replaced by the camera's own.
        RL.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(Convert.ProjectionMatrix(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Convert.ModelMatrix(camera.WorldToCamera));
        Rlgl.Viewport(x, y, w, h);
        DrawRenderers(camera);
        DrawCameraCanvases(camera);
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, width, height);

        if (toTexture is not null)
        {
            RL.EndBlendMode();
            RL.EndTextureMode();
        }
        else if (post)
        {
            RL.EndTextureMode();
            ApplyPost(camera, width, height);
        }
    }

    /// <summary>
    /// Blends colours as usual but adds coverage to the target's alpha instead of multiplying it: with plain alpha
    /// blending a translucent picture drawn over an opaque background leaves the render texture translucent there,
    /// so a camera's picture shown elsewhere (a capture) would let what is behind it show through.
    /// </summary>
    private static void BeginOpaqueAlphaBlend()
    {
        const int SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303, ONE = 1, FUNC_ADD = 0x8006;
        Rlgl.SetBlendFactorsSeparate(SRC_ALPHA, ONE_MINUS_SRC_ALPHA, ONE, ONE_MINUS_SRC_ALPHA, FUNC_ADD, FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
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
}
