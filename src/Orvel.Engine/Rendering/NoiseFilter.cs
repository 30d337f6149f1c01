namespace Orvel.Engine.Rendering;

/// <summary>
/// An old-film look: a dust picture and a scratch picture, each tiled over the view and moving at its own speed
/// (view widths or heights per second), darken and lighten the picture by <see cref="noiseIntensity"/>.
/// </summary>
/// <remarks>The member names are the ones the game's animations and scripts use.</remarks>
public sealed class NoiseFilter() : EffectSettings(NAME)
{
    public const string NAME = "NoiseFilter";

    /// <summary>Specks of dust in the red channel (1 is a speck); starts as a generated picture.</summary>
    public Texture? dustTexture { get; set; } = EffectTextures.Dust(128, seed: 1);

    public float dustSpeedX { get; set; }

    public float dustSpeedY { get; set; } = 1.7f;

    /// <summary>Scratches in the red channel (1 is a scratch); starts as a generated picture.</summary>
    public Texture? scratchTexture { get; set; } = EffectTextures.Scratches(128, seed: 2);

    public float scratchSpeedX { get; set; } = 0.9f;

    public float scratchSpeedY { get; set; } = 3.1f;

    /// <summary>0 (none) to 1 (strong).</summary>
    public float noiseIntensity { get; set; }
}
