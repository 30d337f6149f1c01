namespace Orvel.Engine.Rendering;

/// <summary>The settings of one screen effect in a post-processing profile.</summary>
public abstract class EffectSettings
{
    protected EffectSettings(string name) => Name = name;

    /// <summary>The effect's name: "Vignette", "Grain", "ChromaticAberration" or a registered custom name.</summary>
    public string Name { get; }

    public bool Enabled { get; set; } = true;
}
