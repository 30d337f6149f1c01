namespace Orvel.Engine.Raylib;

/// <summary>Fragment stages of the UI's own shaders; they run over raylib's default vertex stage.</summary>
internal static class UIShaderSources
{
    /// <summary>Unavailable elements: the texel's luminance, keeping alpha and the vertex colour's alpha.</summary>
    public const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float gray = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(gray, gray, gray, c.a);
        }
        """;

    /// <summary>
    /// A square Gaussian kernel: _GaussianParam is (kernel size, half size, sample spacing, unused) and _Weight holds
    /// the normalised weights row by row, up to 9 × 9.
    /// </summary>
    public const string GaussianBlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Weight[81];
        uniform vec4 _GaussianParam;
        out vec4 finalColor;
        void main()
        {
            int size = clamp(int(_GaussianParam.x), 1, 9);
            int halfSize = int(_GaussianParam.y);
            vec2 texel = _GaussianParam.z / vec2(textureSize(texture0, 0));
            vec4 sum = vec4(0.0);
            for (int u = 0; u < size; u++)
            {
                for (int v = 0; v < size; v++)
                {
                    vec2 offset = vec2(float(v - halfSize), float(u - halfSize)) * texel;
                    sum += texture(texture0, fragTexCoord + offset) * _Weight[u * size + v];
                }
            }

            finalColor = sum * colDiffuse * fragColor;
        }
        """;
}
