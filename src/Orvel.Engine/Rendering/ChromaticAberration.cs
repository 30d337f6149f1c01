namespace Orvel.Engine.Rendering;

/// <summary>Splits red and blue apart towards the edges of the view.</summary>
public sealed class ChromaticAberration() : EffectSettings(NAME)
{
    public const string NAME = "ChromaticAberration";

    /// <summary>0 (none) to 1 (strong).</summary>
    public float Intensity { get; set; }
}
