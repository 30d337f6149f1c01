namespace Orvel.Engine.Raylib;

/// <summary>
/// The GLSL of the three custom screen effects. Each reads the camera's picture at its own pixel
/// (gl_FragCoord over "resolution": the pass copies pixels one to one), stays inside the camera's rectangle
/// "viewRect" (x, y, width, height in pixels) and mixes its result in by an amount already scaled by the volume's
/// weight.
/// </summary>
internal static class EffectShaderSources
{
    public const string BLACK_WHITE_FLASH = "Hidden/BlackWhiteFlash";
    public const string NOISE_FILTER = "Hidden/NoiseFilter";
    public const string SCREEN_MASK = "Hidden/ScreenMask";

    private const string Common = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 resolution;
        uniform vec4 viewRect;
        out vec4 finalColor;
        vec2 here() { return gl_FragCoord.xy / resolution; }
        vec2 viewUv() { return (gl_FragCoord.xy - viewRect.xy) / viewRect.zw; }
        vec2 keepInView(vec2 uv)
        {
            vec2 low = (viewRect.xy + 0.5) / resolution;
            vec2 high = (viewRect.xy + viewRect.zw - 0.5) / resolution;
            return clamp(uv, low, high);
        }

        """;

    /// <summary>
    /// Radial blur towards the centre ("samples" taps over "blurRadius" of the way), then two tones by brightness
    /// between "minimum" and "maximum": dark, and "flashColor" for the bright tone (swapped when "invert" is 1).
    /// </summary>
    public const string BlackWhiteFlashFragment = Common + """
        uniform int samples;
        uniform float blurRadius;
        uniform vec2 center;
        uniform vec4 flashColor;
        uniform float minimum;
        uniform float maximum;
        uniform int invert;
        uniform float amount;
        void main()
        {
            vec2 uv = here();
            vec2 centre = (viewRect.xy + center * viewRect.zw) / resolution;
            vec3 sum = vec3(0.0);
            // A per-pixel offset of the taps turns the steps between them into fine noise.
            float jitter = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            for (int i = 0; i < samples; i++)
            {
                float t = (float(i) + jitter) / float(max(samples, 1));
                sum += texture(texture0, keepInView(mix(uv, centre, t * blurRadius))).rgb;
            }

            vec3 original = texture(texture0, uv).rgb;
            vec3 blurred = samples > 0 ? sum / float(samples) : original;
            float brightness = dot(blurred, vec3(0.299, 0.587, 0.114));
            float tone = smoothstep(minimum, max(maximum, minimum + 0.001), brightness);
            tone = invert == 1 ? 1.0 - tone : tone;
            finalColor = vec4(mix(original, flashColor.rgb * tone, clamp(amount, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>Dust ("dustTexture") darkens and scratches ("scratchTexture") lighten, each tiled "…Tiles" times and moving by "…Offset".</summary>
    public const string NoiseFilterFragment = Common + """
        uniform sampler2D dustTexture;
        uniform sampler2D scratchTexture;
        uniform vec2 dustTiles;
        uniform vec2 dustOffset;
        uniform vec2 scratchTiles;
        uniform vec2 scratchOffset;
        uniform float amount;
        void main()
        {
            vec3 color = texture(texture0, here()).rgb;
            vec2 uv = viewUv();
            float dust = texture(dustTexture, fract(uv * dustTiles + dustOffset)).r;
            float scratch = texture(scratchTexture, fract(uv * scratchTiles + scratchOffset)).r;
            float a = clamp(amount, 0.0, 1.0);
            color *= 1.0 - dust * a;
            color += (vec3(1.0) - color) * scratch * a * 0.8;
            float gray = dot(color, vec3(0.299, 0.587, 0.114));
            color = mix(color, vec3(gray) * vec3(1.05, 0.97, 0.85), a * 0.5);
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>"maskTexture" stretched over the view, blended by "blendMode" (multiply 0, additive 1, screen 2, alpha blend 3).</summary>
    public const string ScreenMaskFragment = Common + """
        uniform sampler2D maskTexture;
        uniform int blendMode;
        uniform float amount;
        void main()
        {
            vec3 color = texture(texture0, here()).rgb;
            vec2 uv = viewUv();
            vec4 mask = texture(maskTexture, vec2(uv.x, 1.0 - uv.y));
            vec3 blended = blendMode == 0 ? color * mask.rgb
                : blendMode == 1 ? color + mask.rgb * mask.a
                : blendMode == 2 ? vec3(1.0) - (vec3(1.0) - color) * (vec3(1.0) - mask.rgb)
                : mix(color, mask.rgb, mask.a);
            finalColor = vec4(mix(color, blended, clamp(amount, 0.0, 1.0)), 1.0);
        }
        """;
}
