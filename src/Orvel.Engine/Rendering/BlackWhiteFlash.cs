using Orvel.Engine.Core;

namespace Orvel.Engine.Rendering;

/// <summary>
/// A black-and-white flash: the picture blurred outwards from a centre, turned to two tones by its brightness
/// between <see cref="Min"/> and <see cref="Max"/>, tinted with <see cref="FlashColor"/>, and mixed in by
/// <see cref="Intensity"/>.
/// </summary>
public sealed class BlackWhiteFlash() : EffectSettings(NAME)
{
    public const string NAME = "BlackWhiteFlash";

    /// <summary>Radial-blur quality: 0 takes 4 samples per pixel, 1 takes 8, 2 takes 16 and 3 takes 32.</summary>
    public int QualityLevel { get; set; } = 1;

    /// <summary>How far the blur reaches outwards, as a share of the distance from the centre (0: no blur).</summary>
    public float BlurRadius { get; set; }

    /// <summary>Centre of the blur in viewport coordinates.</summary>
    public float RadialCenterX { get; set; } = 0.5f;

    public float RadialCenterY { get; set; } = 0.5f;

    /// <summary>The colour of the bright tone.</summary>
    public Color FlashColor { get; set; } = Color.White;

    /// <summary>Brightness at or below which a pixel turns dark.</summary>
    public float Min { get; set; } = 0.3f;

    /// <summary>Brightness at or above which a pixel turns bright.</summary>
    public float Max { get; set; } = 0.6f;

    /// <summary>Swaps the two tones: bright things turn dark.</summary>
    public bool Invert { get; set; }

    /// <summary>0 (the picture as it is) to 1 (all flash).</summary>
    public float Intensity { get; set; }
}
