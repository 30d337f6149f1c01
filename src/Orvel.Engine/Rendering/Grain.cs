namespace Orvel.Engine.Rendering;

/// <summary>Film grain: moving noise over the view.</summary>
public sealed class Grain() : EffectSettings(NAME)
{
    public const string NAME = "Grain";

    /// <summary>0 (none) to 1 (strong).</summary>
    public float Intensity { get; set; }

    /// <summary>Size of a grain in pixels.</summary>
    public float Size { get; set; } = 1f;
}
