/*
 * Chooses the shader for a screen effect's pass and fills in its uniforms. EffectShader returns
 * null for a pass to be skipped; SetEffectValues sends the picture size and the camera's
 * rectangle, then the values that belong to the effect's type. For the built-in effects the
 * intensity is multiplied by the volume's weight and sent as "amount", while a custom effect
 * receives "weight" itself.
 */
using System.Numerics;
using Orvel.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Radial-blur taps per pixel by quality level.</summary>
    private static readonly int[] BlurSamples = [4, 8, 16, 32];

    /// <summary>What a pass samples where its picture is missing: nothing to add or take away.</summary>
    private readonly Rendering.Texture2D _blank = new(1, 1) { Name = "Blank" };

    /// <summary>The shader of a custom effect's pass, or null when the pass would change nothing (or its shader is unknown).</summary>
    private Shader? EffectShader(EffectSettings effect, float weight) => effect switch
    {
        CustomEffect custom => _shaders.Get(custom.ShaderName),
        BlackWhiteFlash flash when flash.Intensity * weight > 0 => _shaders.Get(EffectShaderSources.BLACK_WHITE_FLASH),
        NoiseFilter noise when noise.noiseIntensity * weight > 0 => _shaders.Get(EffectShaderSources.NOISE_FILTER),
        ScreenMask mask when mask.Intensity * weight > 0 && mask.MaskTexture is not null => _shaders.Get(EffectShaderSources.SCREEN_MASK),
        _ => null,
    };

    /// <summary>
    /// The shader must be the one EffectShader chose for this effect, as the uniform names belong
    /// to it. Width and height span the whole picture, pixels only the camera's part of it.
    /// </summary>
    private void SetEffectValues(Shader shader, EffectSettings effect, float weight, Core.Rect pixels, int width, int height)
    {
        var resolution = new Vector2(width, height);
        Set(shader, "resolution", &resolution, ShaderUniformDataType.Vec2, 1);
        var viewRect = new Vector4(pixels.X, pixels.Y, pixels.Width, pixels.Height);
        Set(shader, "viewRect", &viewRect, ShaderUniformDataType.Vec4, 1);
        switch (effect)
        {
            case CustomEffect custom:
                SetValues(shader, custom.Values);
                // Set after the custom values, so the volume's weight wins over a value of the
                // same name.
                Set(shader, "weight", &weight, ShaderUniformDataType.Float, 1);
                break;
            case BlackWhiteFlash flash:
                SetFlash(shader, flash, weight);
                break;
            case NoiseFilter noise:
                SetNoise(shader, noise, weight, pixels);
                break;
            case ScreenMask mask:
                // The enum's number goes straight to the shader, which tests for 0, 1 and 2 and
                // alpha-blends for any other, so the two must agree on the order.
                var mode = (int)mask.BlendMode;
                Set(shader, "blendMode", &mode, ShaderUniformDataType.Int, 1);
                SetAmount(shader, mask.Intensity * weight);
                SetTexture(shader, "maskTexture", mask.MaskTexture);
                break;
        }
    }

    private void SetFlash(Shader shader, BlackWhiteFlash flash, float weight)
    {
        // A level outside the table takes the nearest end: -1 gives 4 taps and 9 gives 32.
        var samples = BlurSamples[Math.Clamp(flash.QualityLevel, 0, BlurSamples.Length - 1)];
        Set(shader, "samples", &samples, ShaderUniformDataType.Int, 1);
        // Math.Clamp returns NaN for NaN, so the value goes through Finite first. At 1 the taps
        // spread over the whole way to the centre.
        var radius = Math.Clamp(Finite(flash.BlurRadius), 0f, 1f);
        Set(shader, "blurRadius", &radius, ShaderUniformDataType.Float, 1);
        // Given as fractions of the camera's rectangle, so 0.5, 0.5 is the middle of the view
        // wherever it lies in the picture.
        var center = new Vector2(Finite(flash.RadialCenterX), Finite(flash.RadialCenterY));
        Set(shader, "center", &center, ShaderUniformDataType.Vec2, 1);
        var color = new Vector4(flash.FlashColor.R, flash.FlashColor.G, flash.FlashColor.B, flash.FlashColor.A);
        Set(shader, "flashColor", &color, ShaderUniformDataType.Vec4, 1);
        // Equal values still work: the shader keeps the upper edge at least 0.001 above the lower,
        // which gives a nearly hard step.
        var (min, max) = (Finite(flash.Min), Finite(flash.Max));
        Set(shader, "minimum", &min, ShaderUniformDataType.Float, 1);
        Set(shader, "maximum", &max, ShaderUniformDataType.Float, 1);
        var invert = flash.Invert ? 1 : 0;
        Set(shader, "invert", &invert, ShaderUniformDataType.Int, 1);
        SetAmount(shader, flash.Intensity * weight);
    }

    /// <summary>Each picture is tiled so that one of its pixels covers about two of the view's, and moves by its speed in views per second.</summary>
    private void SetNoise(Shader shader, NoiseFilter noise, float weight, Core.Rect pixels)
    {
        var time = _engine.Time.UnscaledTime;
        foreach (var (texture, speedX, speedY, sampler, tilesName, offsetName) in (ReadOnlySpan<(Texture?, float, float, string, string, string)>)[
            (noise.dustTexture, noise.dustSpeedX, noise.dustSpeedY, "dustTexture", "dustTiles", "dustOffset"),
            (noise.scratchTexture, noise.scratchSpeedX, noise.scratchSpeedY, "scratchTexture", "scratchTiles", "scratchOffset")])
        {
            var size = texture is null ? Vector2.One : new Vector2(texture.Width, texture.Height) * 2;
            // A picture 256 wide in a view 1920 wide repeats 1920 / 512 = 3.75 times. The minimum
            // of 1 shows the whole picture, shrunk, in a view too small for one tile.
            var tiles = new Vector2(MathF.Max(1, pixels.Width / size.X), MathF.Max(1, pixels.Height / size.Y));
            // The shader wraps its coordinates, so whole views can be dropped: 100.5 seconds at
            // speed 0.5 is 50.25, sent as 0.25. Flooring makes -0.25 into 0.75, so negative speeds
            // wrap without a jump too.
            var offset = new Vector2(Fraction(time * speedX), Fraction(time * speedY));
            Set(shader, tilesName, &tiles, ShaderUniformDataType.Vec2, 1);
            Set(shader, offsetName, &offset, ShaderUniformDataType.Vec2, 1);
            SetTexture(shader, sampler, texture);
        }

        SetAmount(shader, noise.noiseIntensity * weight);
    }

    private void SetAmount(Shader shader, float amount)
    {
        // No upper limit is applied here because the built-in shaders clamp the amount to 0..1: an
        // intensity of 4 at weight 0.5 acts like 1.
        var a = Finite(amount);
        Set(shader, "amount", &a, ShaderUniformDataType.Float, 1);
    }

    /// <summary>Binds a picture to a sampler for the pass; a missing picture binds a transparent black one.</summary>
    private void SetTexture(Shader shader, string name, Texture? texture)
    {
        var location = _shaders.Location(shader, name);
        // A negative location means the shader has no such active uniform, so there is nothing to
        // bind.
        if (location >= 0)
        {
            // raylib forgets extra textures when its batch is flushed, so they have to be bound
            // again for each pass.
            RL.SetShaderValueTexture(shader, location, Textures.Get(texture ?? _blank).Texture);
        }
    }

    /// <summary>The fractional part of a long-running product, taken in double precision so the motion stays smooth.</summary>
    private static float Fraction(double value) => double.IsFinite(value) ? (float)(value - Math.Floor(value)) : 0f;
}
