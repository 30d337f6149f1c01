using Orvel.Engine.Content;

namespace Orvel.Engine.Cameras;

/// <summary>
/// One custom blend of a <see cref="CameraBrain"/>: how the view moves from the virtual camera named
/// <see cref="From"/> to the one named <see cref="To"/> (scene object names, matched exactly).
/// </summary>
[AuthoredData]
public sealed class CameraBlendEntry
{
    [Authored] private string _from = "";
    [Authored] private string _to = "";
    [Authored] private CameraBlendCurve _curve = CameraBlendCurve.EaseInOut;
    [Authored] private float _seconds = 1f;

    public CameraBlendEntry()
    {
    }

    public CameraBlendEntry(string from, string to, CameraBlendCurve curve, float seconds)
    {
        From = from;
        To = to;
        Curve = curve;
        Seconds = seconds;
    }

    public string From { get => _from; set => _from = value ?? ""; }

    public string To { get => _to; set => _to = value ?? ""; }

    public CameraBlendCurve Curve { get => _curve; set => _curve = value; }

    /// <summary>The blend's length; a negative or non-finite time reads as 0 (a cut).</summary>
    public float Seconds { get => _seconds; set => _seconds = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
}
