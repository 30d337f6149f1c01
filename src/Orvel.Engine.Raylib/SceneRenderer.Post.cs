using System.Numerics;
using Orvel.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>What the pass draws with when the profile has no vignette on; never changed.</summary>
    private static readonly Vignette NoVignette = new() { Intensity = 0 };

    private RenderTexture2D _postA;
    private RenderTexture2D _postB;

    private bool WantsPost(Camera camera)
    {
        if (camera.SceneObject.GetComponent<PostProcessingLayer>() is not { IsLive: true })
        {
            return false;
        }

        var volume = PostProcessingVolume.Current(_engine);
        if (volume is null || volume.Weight <= 0)
        {
            return false;
        }

        // By index: a foreach over the read-only list would box its enumerator in every frame the volume has weight.
        var effects = volume.Profile.Effects;
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].Enabled)
            {
                return true;
            }
        }

        return false;
    }

    private RenderTexture2D PostSource(int width, int height)
    {
        if (_postA.Id == 0 || _postA.Texture.Width != width || _postA.Texture.Height != height)
        {
            DisposePost();
            _postA = RL.LoadRenderTexture(width, height);
            _postB = RL.LoadRenderTexture(width, height);
        }

        return _postA;
    }

    /// <summary>
    /// Runs the custom effects in profile order (each from one target into the other), then the built-in pass onto the
    /// screen, over the camera's pixels only.
    /// </summary>
    private void ApplyPost(Camera camera, int width, int height)
    {
        var pixels = camera.PixelRect;
        var volume = PostProcessingVolume.Current(_engine)!;
        var weight = volume.Weight;
        var source = _postA;
        var spare = _postB;
        var effects = volume.Profile.Effects;
        for (var i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (!effect.Enabled || EffectShader(effect, weight) is not { } shader)
            {
                continue;
            }

            RL.BeginTextureMode(spare);
            RL.BeginShaderMode(shader);
            SetEffectValues(shader, effect, weight, pixels, width, height);
            Blit(source, pixels, height);
            RL.EndShaderMode();
            RL.EndTextureMode();
            (source, spare) = (spare, source);
        }

        var post = _shaders.Get(ShaderLibrary.POST)!.Value;
        RL.BeginShaderMode(post);
        var resolution = new Vector2(width, height);
        Set(post, "resolution", &resolution, ShaderUniformDataType.Vec2, 1);
        var time = (float)_engine.Time.UnscaledTime;
        Set(post, "time", &time, ShaderUniformDataType.Float, 1);
        var profile = volume.Profile;
        var vignette = profile.TryGet<Vignette>(out var v) && v.Enabled ? v : NoVignette;
        var centre = vignette.Center;
        var intensity = vignette.Intensity * weight;
        var smoothness = vignette.Smoothness;
        var vignetteColor = new Vector4(vignette.Color.R, vignette.Color.G, vignette.Color.B, 1);
        Set(post, "vignetteCenter", &centre, ShaderUniformDataType.Vec2, 1);
        Set(post, "vignetteIntensity", &intensity, ShaderUniformDataType.Float, 1);
        Set(post, "vignetteSmoothness", &smoothness, ShaderUniformDataType.Float, 1);
        Set(post, "vignetteColor", &vignetteColor, ShaderUniformDataType.Vec4, 1);
        var grain = profile.TryGet<Grain>(out var g) && g.Enabled ? g.Intensity * weight : 0;
        var grainSize = profile.TryGet<Grain>(out var gs) ? gs.Size : 1;
        Set(post, "grainIntensity", &grain, ShaderUniformDataType.Float, 1);
        Set(post, "grainSize", &grainSize, ShaderUniformDataType.Float, 1);
        var chromatic = profile.TryGet<ChromaticAberration>(out var c) && c.Enabled ? c.Intensity * weight : 0;
        Set(post, "chromaticIntensity", &chromatic, ShaderUniformDataType.Float, 1);
        Blit(source, pixels, height);
        RL.EndShaderMode();
    }

    /// <summary>Copies a camera's pixels from a render target to the same place of the current target, the right way up.</summary>
    /// <remarks>A render target's rows run bottom-up, as screen pixels do; a negative source height turns them for raylib.</remarks>
    private static void Blit(RenderTexture2D source, Core.Rect pixels, int height) =>
        RL.DrawTextureRec(source.Texture, new Rectangle(pixels.X, pixels.Y, pixels.Width, -pixels.Height), new Vector2(pixels.X, height - pixels.YMax), Color.White);

    private void DisposePost()
    {
        if (_postA.Id != 0)
        {
            RL.UnloadRenderTexture(_postA);
            RL.UnloadRenderTexture(_postB);
        }

        _postA = _postB = default;
    }
}
