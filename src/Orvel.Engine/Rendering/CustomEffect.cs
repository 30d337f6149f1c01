namespace Orvel.Engine.Rendering;

/// <summary>
/// A screen effect a game registers by name: its values live in <see cref="Values"/> under the parameter names its
/// shader reads.
/// </summary>
public sealed class CustomEffect : EffectSettings
{
    public CustomEffect(string name, string shaderName)
        : base(name) => ShaderName = shaderName;

    /// <summary>The screen shader that draws the effect, registered with the window under this name.</summary>
    public string ShaderName { get; }

    public ShaderValues Values { get; } = new();
}
