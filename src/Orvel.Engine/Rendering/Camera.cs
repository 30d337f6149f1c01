using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Geometry;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Rendering;

/// <summary>
/// A view into the world from its node: perspective or orthographic, drawn into a part of the screen or into a
/// render texture. The camera looks along its node's forward (+z) axis, y up, x right.
/// </summary>
/// <remarks>
/// Screen points are pixels with the origin at the bottom-left and y up; their z is the depth along the camera's
/// forward axis. Viewport points run from (0, 0) at the bottom-left of the camera's pixel rectangle to (1, 1).
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MAIN_TAG = "MainCamera";

    [Authored] private CameraProjection _projection = CameraProjection.Perspective;
    [Authored] private float _fieldOfView = 60f;
    [Authored] private float _orthographicSize = 5f;
    [Authored] private float _nearClip = 0.3f;
    [Authored] private float _farClip = 1000f;
    [Authored] private float _aspect;
    [Authored] private int _cullingMask = -1;
    [Authored] private float _depth;
    [Authored] private Rect _viewport = new(0, 0, 1, 1);
    [Authored] private Color _background = new(0.19f, 0.3f, 0.47f);
    [Authored] private CameraClear _clear = CameraClear.SolidColor;
    [Authored] private bool _main;
    [Authored] private Vector2 _targetSize = Vector2.Zero;

    public CameraProjection Projection { get => _projection; set => _projection = value; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 0.01f, 179f); }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    public float NearClip { get => _nearClip; set => _nearClip = value; }

    public float FarClip { get => _farClip; set => _farClip = value; }

    /// <summary>Width over height; follows the pixel rectangle until set (set 0 to follow again).</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0)
            {
                return _aspect;
            }

            var pixels = PixelRect;
            return pixels.Height > 0 ? pixels.Width / pixels.Height : 1f;
        }

        set => _aspect = value;
    }

    /// <summary>The layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get => _depth; set => _depth = value; }

    /// <summary>The part of the screen or target drawn into, from (0, 0) to (1, 1).</summary>
    public Rect Viewport { get => _viewport; set => _viewport = value; }

    public Color Background { get => _background; set => _background = value; }

    public CameraClear Clear { get => _clear; set => _clear = value; }

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Main when marked so or when its object carries the tag "MainCamera".</summary>
    public bool IsMain { get => _main || SceneObject.Tag == MAIN_TAG; set => _main = value; }

    /// <summary>The rectangle in pixels this camera draws into, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            float width, height;
            if (TargetTexture is not null)
            {
                (width, height) = (TargetTexture.Width, TargetTexture.Height);
            }
            else
            {
                (width, height) = (Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
            }

            return new Rect(_viewport.X * width, _viewport.Y * height, _viewport.Width * width, _viewport.Height * height);
        }
    }

    /// <summary>Maps world points to the camera's space (x right, y up, z forward): the view matrix.</summary>
    public Matrix4x4 WorldToCamera => Matrix4x4.Invert(CameraToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>Maps the camera's space to the world: its node's rotation, then its position.</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);

    /// <summary>
    /// Maps the camera's space to clip space (row vectors, as <see cref="Vector4.Transform(Vector4, Matrix4x4)"/>):
    /// x and y over w run from -1 to 1 across the view, z over w from -1 at the near plane to 1 at the far plane, and
    /// w is the depth (perspective) or 1 (orthographic).
    /// </summary>
    /// <remarks>Picking, drawing and screen mapping all read this one matrix.</remarks>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var (n, f) = (_nearClip, _farClip);
            var depth = f - n;
            if (_projection == CameraProjection.Orthographic)
            {
                var halfHeight = _orthographicSize;
                return new Matrix4x4(
                    1 / (halfHeight * Aspect), 0, 0, 0,
                    0, 1 / halfHeight, 0, 0,
                    0, 0, 2 / depth, 0,
                    0, 0, -(f + n) / depth, 1);
            }

            var focal = 1 / MathF.Tan(_fieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                focal / Aspect, 0, 0, 0,
                0, focal, 0, 0,
                0, 0, (f + n) / depth, 1,
                0, 0, -2 * f * n / depth, 0);
        }
    }

    /// <summary>World points to clip space: <see cref="WorldToCamera"/> then <see cref="ProjectionMatrix"/>.</summary>
    public Matrix4x4 ViewProjection => WorldToCamera * ProjectionMatrix;

    /// <summary>The main camera of an engine: the first live camera marked main, or null.</summary>
    public static Camera? FindMain(GameEngine engine)
    {
        // By index: a foreach over the interface would allocate an enumerator on every per-frame call.
        var cameras = engine.Rendering().Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].IsLive && cameras[i].IsMain)
            {
                return cameras[i];
            }
        }

        return null;
    }

    /// <summary>Whether this camera draws objects of a layer.</summary>
    public bool DrawsLayer(int layer) => (_cullingMask & (1 << layer)) != 0;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        // The view and the projection apart (their product is ViewProjection): the depth is the camera-space z.
        var c = Vector3.Transform(world, WorldToCamera);
        var clip = Vector4.Transform(new Vector4(c, 1), ProjectionMatrix);
        return new Vector3(((clip.X / clip.W) + 1) / 2, ((clip.Y / clip.W) + 1) / 2, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (halfWidth, halfHeight) = HalfExtentsAt(viewport.Z);
        var c = new Vector3(((viewport.X * 2) - 1) * halfWidth, ((viewport.Y * 2) - 1) * halfHeight, viewport.Z);
        return Vector3.Transform(c, CameraToWorld);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var pixels = PixelRect;
        return new Vector3((screen.X - pixels.X) / pixels.Width, (screen.Y - pixels.Y) / pixels.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var pixels = PixelRect;
        return new Vector3(pixels.X + (viewport.X * pixels.Width), pixels.Y + (viewport.Y * pixels.Height), viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(viewport with { Z = _nearClip });
        if (_projection == CameraProjection.Orthographic)
        {
            return new Ray(near, Node.Forward);
        }

        return new Ray(near, near - Node.Position);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>Half the width and height of the view at a depth, in world units (the projection undone at that depth).</summary>
    public (float HalfWidth, float HalfHeight) HalfExtentsAt(float depth)
    {
        var projection = ProjectionMatrix;
        var w = (projection.M34 * depth) + projection.M44;
        return (w / projection.M11, w / projection.M22);
    }

    /// <summary>Content may give a target size: the camera then draws into a render texture of that many pixels.</summary>
    protected override void OnCreated()
    {
        if (_targetSize.X >= 1 && _targetSize.Y >= 1 && TargetTexture is null)
        {
            TargetTexture = new RenderTexture((int)_targetSize.X, (int)_targetSize.Y) { Name = $"{Name} view" };
        }
    }

    protected override void OnEnabled() => Engine.Rendering().Add(this);

    protected override void OnDisabled() => Engine.Rendering().Remove(this);
}
