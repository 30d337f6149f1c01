using Orvel.Engine.Core;

namespace Orvel.Engine.Rendering;

/// <summary>A shader chosen by name with its keywords and values.</summary>
/// <remarks>
/// Shader names the window knows: "Standard" (lit by the scene's lights), "Unlit/Color", "Unlit/Texture",
/// "Unlit/Transparent", "UI/Default" and any shader a game registers with the window. "_Color" and "_MainTex" are
/// the colour and picture every built-in shader reads.
/// </remarks>
public sealed class Material : ShaderValues
{
    public const string COLOR = "_Color";
    public const string MAIN_TEXTURE = "_MainTex";

    public Material(string shaderName)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ShaderName = shaderName;
        Name = shaderName;
    }

    /// <summary>A copy with the same shader, keywords and values.</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        CopyFrom(source);
    }

    public string ShaderName { get; set; }

    public string Name { get; set; }

    /// <summary>Lower queues draw first; 3000 and above draw as transparent after opaque ones.</summary>
    public int RenderQueue { get; set; } = 2000;

    public Color Color
    {
        get => GetColor(COLOR);
        set => SetColor(COLOR, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MAIN_TEXTURE);
        set => SetTexture(MAIN_TEXTURE, value);
    }

    public override string ToString() => $"{Name} ({ShaderName})";
}
