namespace Orvel.Engine.Raylib;

/// <summary>Fragment stages of the picture shaders that serve UI graphics and flat meshes alike, over raylib's default vertex stage.</summary>
internal static class SpriteShaderSources
{
    /// <summary>
    /// The picture times the vertex colour and "_Color"; with _SILHOUETTE on and _UseSilhouette not 0, a flat
    /// _SilhouetteColor with the same alpha, so the shape and its fades stay while its colours go.
    /// </summary>
    public const string SilhouetteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _SilhouetteColor;
        uniform int _SILHOUETTE;
        uniform int _UseSilhouette;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
            if (_SILHOUETTE != 0 && _UseSilhouette != 0)
            {
                c = vec4(_SilhouetteColor.rgb, c.a);
            }

            finalColor = c;
        }
        """;
}
