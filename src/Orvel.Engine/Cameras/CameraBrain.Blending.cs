using System.Numerics;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Cameras;

public sealed partial class CameraBrain
{
    // Frame times summed in single precision fall short of a blend's length by rounding; a blend this close is done.
    private const float FINISHED_WITHIN = 1e-4f;

    private VirtualCamera? _shown;
    private string _shownName = "";
    private CameraPose _unshaken;
    private CameraPose _blendStart;
    private CameraBlendCurve _blendCurve;
    private string _blendFrom = "";

    public bool IsBlending { get; private set; }

    /// <summary>Seconds since the running blend began (0 when none runs).</summary>
    public float BlendElapsed { get; private set; }

    /// <summary>The running blend's length (0 when none runs).</summary>
    public float BlendSeconds { get; private set; }

    /// <summary>The name of the camera the running blend comes from; empty when none runs.</summary>
    public string BlendFrom => IsBlending ? _blendFrom : "";

    /// <summary>One camera step: follows a switch, advances the blend and writes the view.</summary>
    internal void Step(VirtualCamera? live, float scaledSeconds, float unscaledSeconds)
    {
        if (live is null)
        {
            return;
        }

        var seconds = UnscaledTime ? unscaledSeconds : scaledSeconds;
        var switched = !ReferenceEquals(live, _shown);
        if (switched)
        {
            BeginBlend(live);
        }
        else if (IsBlending)
        {
            BlendElapsed += seconds;
        }

        var pose = live.Pose;
        if (IsBlending)
        {
            if (BlendElapsed >= BlendSeconds - FINISHED_WITHIN)
            {
                EndBlend();
            }
            else
            {
                pose = CameraPose.Blend(_blendStart, pose, CameraBlendCurves.Weight(_blendCurve, BlendElapsed / BlendSeconds));
            }
        }

        _unshaken = pose;
        Show(Shaken(pose, live.Listener));
        if (switched)
        {
            LiveCameraChanged?.Invoke(this);
        }
    }

    private static CameraPose Shaken(CameraPose pose, ImpulseListener? listener) =>
        listener is { IsLive: true, IsShaking: true }
            ? new CameraPose(pose.Position + listener.PositionOffset, Quaternion.Normalize(pose.Rotation * listener.RotationOffset), pose.FieldOfView)
            : pose;

    private void BeginBlend(VirtualCamera live)
    {
        var first = _shown is null;
        var entry = first ? null : FindBlend(_shownName, live.Name);
        var (curve, seconds) = entry is null ? (DefaultCurve, DefaultSeconds) : (entry.Curve, entry.Seconds);
        EndBlend();
        if (!first && curve != CameraBlendCurve.Cut && seconds > 0)
        {
            IsBlending = true;
            _blendStart = _unshaken;
            _blendCurve = curve;
            _blendFrom = _shownName;
            BlendSeconds = seconds;
        }

        _shown = live;
        _shownName = live.Name;
    }

    private void EndBlend()
    {
        IsBlending = false;
        BlendElapsed = 0f;
        BlendSeconds = 0f;
        _blendFrom = "";
    }

    private void Show(CameraPose pose)
    {
        ShownPose = pose;
        Node.Position = pose.Position;
        Node.Rotation = pose.Rotation;
        // The camera may be added after the brain, or replaced.
        if (_camera is null || _camera.IsDestroyed)
        {
            _camera = GetComponent<Camera>();
        }

        if (_camera is not null)
        {
            _camera.FieldOfView = pose.FieldOfView;
        }
    }
}
