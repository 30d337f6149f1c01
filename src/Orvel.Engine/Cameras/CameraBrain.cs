using Orvel.Engine.Content;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Cameras;

/// <summary>
/// Shows the live virtual camera on the camera of its own object: every camera step it writes the world position,
/// rotation and field of view of the <see cref="LiveCamera"/>, blending from the previous one when that changes, and
/// adds the live camera's shake.
/// </summary>
/// <remarks>
/// A switch blends by the first <see cref="CustomBlends"/> entry whose names are the two cameras' (from the one shown
/// before to the new one), or else by the default blend. A blend starts from the pose shown at the switch, so a
/// switch during a blend carries on from the blended view.
/// </remarks>
public sealed partial class CameraBrain : Component, ILiveMember
{
    [Authored] private CameraBlendCurve _defaultCurve = CameraBlendCurve.EaseInOut;
    [Authored] private float _defaultSeconds = 1f;
    [Authored] private List<CameraBlendEntry> _customBlends = [];
    [Authored] private bool _unscaledTime;

    private Camera? _camera;

    public CameraBlendCurve DefaultCurve { get => _defaultCurve; set => _defaultCurve = value; }

    /// <summary>Seconds of the default blend; a negative or non-finite time reads as 0 (a cut).</summary>
    public float DefaultSeconds { get => _defaultSeconds; set => _defaultSeconds = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }

    /// <summary>The custom blends, searched in order; entries may be edited, added and removed at any time.</summary>
    public List<CameraBlendEntry> CustomBlends => _customBlends;

    /// <summary>Blends run on real time rather than game time.</summary>
    public bool UnscaledTime { get => _unscaledTime; set => _unscaledTime = value; }

    /// <summary>
    /// The virtual camera shown: the live one of highest priority, the most recently enabled winning a tie, or null
    /// when none is live. Read at once, so cameras enabled or disabled earlier in the frame count already.
    /// </summary>
    public VirtualCamera? LiveCamera => Engine.Cameras().Best();

    /// <summary>What the brain last wrote, shake included.</summary>
    public CameraPose ShownPose { get; private set; }

    /// <summary>Raised at the camera step when the camera shown changes, after its blend is set up.</summary>
    public event Action<CameraBrain>? LiveCameraChanged;

    bool ILiveMember.Wanted { get; set; }

    bool ILiveMember.Listed { get; set; }

    /// <summary>The brain on the main camera's object, or null.</summary>
    public static CameraBrain? FindMain(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Camera.FindMain(engine)?.GetComponent<CameraBrain>();
    }

    /// <summary>The first custom blend from the camera named <paramref name="from"/> to the one named <paramref name="to"/>, or null.</summary>
    public CameraBlendEntry? FindBlend(string from, string to)
    {
        foreach (var entry in _customBlends)
        {
            if (entry is not null && string.Equals(entry.From, from, StringComparison.Ordinal) && string.Equals(entry.To, to, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>Sets the time of the first custom blend between the two names; false, and nothing changed, when there is none.</summary>
    public bool SetBlendTime(string from, string to, float seconds)
    {
        var entry = FindBlend(from, to);
        if (entry is null)
        {
            return false;
        }

        entry.Seconds = seconds;
        return true;
    }

    protected override void OnEnabled()
    {
        _camera = GetComponent<Camera>();
        Engine.Cameras().Add(this);
    }

    protected override void OnDisabled() => Engine.Cameras().Remove(this);
}
