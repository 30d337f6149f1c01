namespace Orvel.Engine.Rendering;

/// <summary>A picture laid over the whole view with a blend mode, mixed in by <see cref="Intensity"/>.</summary>
public sealed class ScreenMask() : EffectSettings(NAME)
{
    public const string NAME = "ScreenMask";

    public ScreenMaskBlendMode BlendMode { get; set; } = ScreenMaskBlendMode.Multiply;

    /// <summary>The picture stretched over the view; starts as a generated one that darkens the edges.</summary>
    public Texture? MaskTexture { get; set; } = EffectTextures.EdgeMask(128);

    /// <summary>0 (none) to 1 (the blend in full).</summary>
    public float Intensity { get; set; }
}
