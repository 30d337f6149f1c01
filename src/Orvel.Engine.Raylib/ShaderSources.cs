/*
 * Holds the GLSL 330 source that ShaderLibrary compiles when a shader name is first asked for, so
 * a mistake in a string shows only at run time. MeshVertex feeds the lit and unlit mesh fragments,
 * while PostFragment is registered without a vertex stage and runs on raylib's default one. Stages
 * meet by variable name: a fragment's "in" must match the vertex stage's "out" in name and type.
 * Uniforms are looked up by name too, so renaming one here means renaming it where it is set.
 */
namespace Orvel.Engine.Raylib;

/// <summary>The GLSL of the window's built-in shaders.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Upper bound for "lightCount" in LitFragment. The six light arrays there are declared with a
    /// literal 8, and the loop runs to "lightCount" without clamping, so this constant and those
    /// sizes must change together. Index i describes the same light in all six arrays.
    /// </summary>
    public const int MAX_LIGHTS = 8;

    /// <summary>
    /// Positions and normals leave in world space, because the lit fragments compare them with
    /// light positions and directions given there. The normal is multiplied with w = 0, so moving a
    /// model never bends its lighting; for example, a translation of (5, 0, 0) leaves (0, 1, 0) as
    /// it is. Interpolation between vertices shortens normals, which is why the lit fragments
    /// normalise again. The attribute and matrix names are the ones raylib binds by default, so
    /// renaming them would cut the mesh data off.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Lambert lighting from up to eight directional, point and spot lights, over an ambient term.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[8];
        uniform vec3 lightPosition[8];
        uniform vec3 lightDirection[8];
        uniform vec4 lightColor[8];
        uniform float lightRange[8];
        uniform float lightCosOuter[8];
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight;
                float attenuation = 1.0;
                if (lightType[i] == 0)
                {
                    toLight = -lightDirection[i];
                }
                else
                {
                    vec3 offset = lightPosition[i] - fragPosition;
                    float distance = length(offset);
                    toLight = offset / max(distance, 0.0001);
                    attenuation = clamp(1.0 - distance / max(lightRange[i], 0.0001), 0.0, 1.0);
                    attenuation *= attenuation;
                    if (lightType[i] == 1)
                    {
                        float cosAngle = dot(-toLight, lightDirection[i]);
                        attenuation *= smoothstep(lightCosOuter[i], mix(lightCosOuter[i], 1.0, 0.2), cosAngle);
                    }
                }

                light += lightColor[i].rgb * lightColor[i].a * max(dot(n, toLight), 0.0) * attenuation;
            }

            finalColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    /// <summary>
    /// Serves both "Unlit/Color" and "Unlit/Texture": texel, material tint and vertex colour are
    /// multiplied per channel, alpha included, so a white texture leaves just the tint and vertex
    /// colour. A texel of 0.5 under a tint of 0.5 and a white vertex gives 0.25.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    /// <summary>Vignette, grain and chromatic aberration over a camera's picture, in one pass.</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 resolution;
        uniform float time;
        uniform vec2 vignetteCenter;
        uniform float vignetteIntensity;
        uniform float vignetteSmoothness;
        uniform vec4 vignetteColor;
        uniform float grainIntensity;
        uniform float grainSize;
        uniform float chromaticIntensity;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 fromCenter = uv - vec2(0.5);
            vec2 shift = fromCenter * chromaticIntensity * 0.02;
            vec4 color = texture(texture0, uv);
            color.r = texture(texture0, uv + shift).r;
            color.b = texture(texture0, uv - shift).b;
            vec2 d = (vec2(uv.x, 1.0 - uv.y) - vignetteCenter) * vec2(resolution.x / resolution.y, 1.0);
            float v = smoothstep(0.8 - vignetteIntensity * 0.6, 0.8 - vignetteIntensity * 0.6 + max(vignetteSmoothness, 0.01) + 0.2, length(d) * 1.2);
            color.rgb = mix(color.rgb, vignetteColor.rgb, v * vignetteIntensity);
            vec2 cell = floor(gl_FragCoord.xy / max(grainSize, 1.0));
            float noise = hash(cell + vec2(time * 37.0, time * 11.0)) - 0.5;
            color.rgb += noise * grainIntensity * 0.5;
            finalColor = vec4(color.rgb, 1.0);
        }
        """;
}
