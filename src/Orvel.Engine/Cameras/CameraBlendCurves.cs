namespace Orvel.Engine.Cameras;

public static class CameraBlendCurves
{
    /// <summary>How far towards the new camera a blend is when the fraction <paramref name="elapsed"/> (0–1) of its time has passed.</summary>
    public static float Weight(CameraBlendCurve curve, float elapsed)
    {
        var u = Math.Clamp(elapsed, 0f, 1f);
        return curve switch
        {
            CameraBlendCurve.Cut => 1f,
            CameraBlendCurve.Linear => u,
            CameraBlendCurve.EaseIn => u * u,
            CameraBlendCurve.EaseOut => 1f - ((1f - u) * (1f - u)),
            CameraBlendCurve.EaseInOut => u * u * (3f - (2f * u)),
            _ => throw new ArgumentOutOfRangeException(nameof(curve), curve, "not a blend curve"),
        };
    }
}
