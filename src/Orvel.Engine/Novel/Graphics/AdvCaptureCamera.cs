using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>
/// Takes one picture of what a camera sees: once enabled, the camera draws its next frame into a render texture at
/// the screen's size, and <see cref="Captured"/> is raised on the frame after, with <see cref="CapturedTexture"/>
/// (the listener owns the texture and releases it). The camera draws to the screen again afterwards.
/// </summary>
public sealed class AdvCaptureCamera : Component
{
    private RenderTexture? _previousTarget;
    private RenderTexture? _capturing;
    private long _startFrame = -1;

    public event Action<AdvCaptureCamera>? Captured;

    public RenderTexture? CapturedTexture { get; private set; }

    protected override void OnEnabled()
    {
        if (SceneObject.GetComponent<Camera>() is not { } camera)
        {
            Engine.Log.Error($"{this}: a capture camera needs a camera on its object");
            return;
        }

        _previousTarget = camera.TargetTexture;
        _capturing = new RenderTexture(Math.Max(1, Engine.Device.ScreenWidth), Math.Max(1, Engine.Device.ScreenHeight)) { Name = Name + " capture" };
        camera.TargetTexture = _capturing;
        _startFrame = Engine.Time.FrameCount;
    }

    protected override void OnFrame()
    {
        if (_capturing is null || Engine.Time.FrameCount <= _startFrame)
        {
            return;
        }

        if (SceneObject.GetComponent<Camera>() is { } camera && camera.TargetTexture == _capturing)
        {
            camera.TargetTexture = _previousTarget;
        }

        CapturedTexture = _capturing;
        _capturing = null;
        Captured?.Invoke(this);
    }

    protected override void OnDisabled()
    {
        if (_capturing is not null && SceneObject.GetComponent<Camera>() is { } camera && camera.TargetTexture == _capturing)
        {
            camera.TargetTexture = _previousTarget;
            _capturing.Release();
            _capturing = null;
        }
    }
}
