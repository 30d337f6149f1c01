namespace Orvel.Engine.Rendering;

/// <summary>Conversions between gamma (sRGB) and linear colour values.</summary>
public static class ColorSpace
{
    /// <summary>The sRGB curve undone; values above 1 follow the same curve, so 2 gives about 4.95, not 2.</summary>
    public static float GammaToLinear(float value) =>
        value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
}
