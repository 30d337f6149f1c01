using Orvel.Engine.Core;

namespace Orvel.Engine.Rendering;

/// <summary>
/// The names of the window's "Sprites/Silhouette" shader: pictures drawn normally (texel × vertex colour × "_Color"),
/// or, with the keyword <see cref="KEYWORD"/> enabled and <see cref="USE"/> not 0, as a flat shape in
/// <see cref="COLOR"/> that keeps the picture's alpha and "_Color"'s.
/// </summary>
public static class SilhouetteShader
{
    public const string NAME = "Sprites/Silhouette";
    public const string KEYWORD = "_SILHOUETTE";
    public const string USE = "_UseSilhouette";
    public const string COLOR = "_SilhouetteColor";

    /// <summary>The near-black a silhouette is drawn in unless a material says otherwise.</summary>
    public static Color DefaultColor => new(0.08f, 0.08f, 0.1f);

    /// <summary>A material of the shader, silhouette off, that draws <paramref name="picture"/> as it is.</summary>
    /// <remarks>Every value the shader reads is set, so one material's values never show through another's.</remarks>
    public static Material Create(Texture? picture)
    {
        var material = new Material(NAME) { Name = "Silhouette", RenderQueue = 3000, MainTexture = picture, Color = Color.White };
        material.SetInt(USE, 0);
        material.SetColor(COLOR, DefaultColor);
        return material;
    }
}
