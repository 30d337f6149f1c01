namespace Orvel.Engine.Cameras;

/// <summary>How a blend between two virtual cameras moves over its time; see <see cref="CameraBlendCurves.Weight"/>.</summary>
public enum CameraBlendCurve
{
    /// <summary>No blend: the new camera shows at once.</summary>
    Cut,

    Linear,

    /// <summary>Starts slowly, ends fast.</summary>
    EaseIn,

    /// <summary>Starts fast, ends slowly.</summary>
    EaseOut,

    /// <summary>Slow at both ends.</summary>
    EaseInOut,
}
