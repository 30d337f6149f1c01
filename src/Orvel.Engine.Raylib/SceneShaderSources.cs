namespace Orvel.Engine.Raylib;

/// <summary>
/// The GLSL of the game's scene shaders: "Scene/Lit" and "Character/Lit" lit by the lights a scene publishes as
/// global values, "Unlit/Transparent" with a depth picture, and the noise-threshold dissolve.
/// </summary>
internal static class SceneShaderSources
{
    public const string SCENE_LIT = "Scene/Lit";
    public const string CHARACTER_LIT = "Character/Lit";
    public const string UNLIT_TRANSPARENT = "Unlit/Transparent";
    public const string DISSOLVE = "__Quor__/场景面片_无光照_溶解";

    /// <summary>
    /// Lambert lighting from the published lights over the ambient term. Scenes take the main and the special
    /// light; characters take the character light while one is published (else the main light) and the spot light
    /// scaled by "_CharacterSpotLightFactor". The spot light counts only while "SCENE_SPOT_LIGHT" is on.
    /// </summary>
    /// <remarks>
    /// The spot light fades over its range through "_SpotLightAtten".x (1 / range²) and over its cone through .z and
    /// .w; .y, which is not a number for a light of range 0, is never read.
    /// </remarks>
    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec4 _MainLightColor;
        uniform vec4 _MainLightDir;
        uniform vec4 _SpecialLightColor;
        uniform vec4 _SpecialLightDir;
        uniform vec4 _SpotLightColor;
        uniform vec4 _SpotLightPos;
        uniform vec4 _SpotLightForward;
        uniform vec4 _SpotLightAtten;
        uniform float _CharacterSpotLightFactor;
        uniform vec4 _CharacterLightColor;
        uniform vec4 _CharacterLightDir;
        uniform int SCENE_SPOT_LIGHT;
        uniform int SCENE_CHARACTER_LIGHT;
        out vec4 finalColor;

        // Directions never published are zero: they light nothing rather than normalise to garbage.
        vec3 unit(vec3 v) { float l = length(v); return l > 1e-6 ? v / l : vec3(0.0); }

        // Published points and directions are in the game's left-handed world; the window draws it mirrored in z.
        vec3 drawn(vec4 v) { return vec3(v.x, v.y, -v.z); }

        vec3 directional(vec3 n, vec4 color, vec4 towards)
        {
            return color.rgb * max(dot(n, unit(drawn(towards))), 0.0);
        }

        vec3 spot(vec3 n)
        {
            vec3 offset = drawn(_SpotLightPos) - fragPosition;
            float distanceSquared = max(dot(offset, offset), 1e-6);
            vec3 toLight = offset * inversesqrt(distanceSquared);
            float reach = clamp(1.0 - pow(distanceSquared * _SpotLightAtten.x, 2.0), 0.0, 1.0);
            float cone = clamp(dot(unit(drawn(_SpotLightForward)), -toLight) * _SpotLightAtten.z + _SpotLightAtten.w, 0.0, 1.0);
            return _SpotLightColor.rgb * max(dot(n, toLight), 0.0) * reach * reach * cone * cone;
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
        #ifdef CHARACTER
            light += SCENE_CHARACTER_LIGHT == 1 ? directional(n, _CharacterLightColor, _CharacterLightDir) : directional(n, _MainLightColor, _MainLightDir);
            if (SCENE_SPOT_LIGHT == 1)
            {
                light += spot(n) * _CharacterSpotLightFactor;
            }
        #else
            light += directional(n, _MainLightColor, _MainLightDir) + directional(n, _SpecialLightColor, _SpecialLightDir);
            if (SCENE_SPOT_LIGHT == 1)
            {
                light += spot(n);
            }
        #endif
            finalColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    public const string SceneLitFragment = "#version 330\n" + LitFragmentBody;

    public const string CharacterLitFragment = "#version 330\n#define CHARACTER\n" + LitFragmentBody;

    /// <summary>
    /// The picture through its alpha. "_DepthFade" (0 by default) fades what the depth picture "_DepthTex" marks as far
    /// (black), so a relief's distant parts can melt into what is behind it.
    /// </summary>
    public const string UnlitTransparentFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _DepthTex;
        uniform vec4 colDiffuse;
        uniform float _DepthFade;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float near = _DepthFade > 0.0 ? texture(_DepthTex, fragTexCoord).r : 1.0;
            finalColor = vec4(color.rgb, color.a * (1.0 - _DepthFade * (1.0 - near)));
        }
        """;

    /// <summary>
    /// Unlit, eaten away where a smooth noise lies below "_DissolveRate" (0 whole, 1 gone), with a glowing rim
    /// "_EdgeWidth" wide in "_EdgeColor" (orange while unset) along the border. "_NoiseScale" sets the size of the
    /// noise's blobs (8 across the picture while unset).
    /// </summary>
    public const string DissolveFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _DissolveRate;
        uniform vec4 _EdgeColor;
        uniform float _EdgeWidth;
        uniform float _NoiseScale;
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }

        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float scale = _NoiseScale > 0.0 ? _NoiseScale : 8.0;
            vec2 p = fragTexCoord * scale;
            float n = clamp(noise(p) * 0.65 + noise(p * 2.7 + 17.0) * 0.35, 0.0, 0.999);
            float rate = clamp(_DissolveRate, 0.0, 1.0);
            if (n < rate)
            {
                discard;
            }

            float width = _EdgeWidth > 0.0 ? _EdgeWidth : 0.08;
            vec4 edgeColor = _EdgeColor.a > 0.0 ? _EdgeColor : vec4(1.0, 0.55, 0.1, 1.0);
            float rim = (1.0 - smoothstep(rate, rate + width, n)) * step(0.0001, rate);
            finalColor = vec4(mix(color.rgb, min(edgeColor.rgb * 1.2, vec3(1.0)), rim), max(color.a, rim * edgeColor.a));
        }
        """;
}
