/*
 * Checks how a scene's post-processing volume turns effect names into settings, what the generated
 * effect textures look like, and the gamma conversion. The first test runs a whole engine host and
 * reads the outcome from the current volume's profile and the host's log. The others call static
 * functions directly and need no engine.
 */
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.TestSupport;

namespace Orvel.Engine.Tests.Rendering;

public sealed class ScreenEffectSettingsTests
{
    [Fact]
    public void A_volume_naming_the_window_drawn_effects_gets_their_settings_and_an_unknown_name_is_a_warning()
    {
        using var host = new EngineTestHost();
        host.Engine.LoadScene(SceneContent.ReadScene(host.Engine, """
            { "name": "Fx", "objects": [ { "name": "Volume", "components": [
              { "type": "PostProcessingVolume", "fields": { "customEffects": ["ScreenMask", "BlackWhiteFlash", "Sparkle", "NoiseFilter"] } } ] } ] }
            """, "fx.scene.json"));

        var profile = PostProcessingVolume.Current(host.Engine)!.Profile;
        // The unknown name drops out without stopping the ones after it, and the rest keep the
        // order of the scene's list.
        Assert.Equal([ScreenMask.NAME, BlackWhiteFlash.NAME, NoiseFilter.NAME], profile.Effects.Select(e => e.Name));
        // The scene gives no textures for the noise effect, so both must have been filled in while
        // loading.
        Assert.True(profile.TryGet<NoiseFilter>(out var noise) && noise.dustTexture is not null && noise.scratchTexture is not null);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("'Sparkle'", StringComparison.Ordinal));
    }

    [Fact]
    public void Generated_effect_pictures_are_the_same_for_a_seed_and_look_as_they_should()
    {
        Assert.Equal(EffectTextures.Dust(64, seed: 3).Pixels, EffectTextures.Dust(64, seed: 3).Pixels);
        Assert.NotEqual(EffectTextures.Dust(64, seed: 3).Pixels, EffectTextures.Dust(64, seed: 4).Pixels);

        // Dust and scratches are sparse bright marks on black.
        foreach (var picture in new[] { EffectTextures.Dust(128, 1), EffectTextures.Scratches(128, 2) })
        {
            // A pixel takes four bytes, so i * 4 reads its first channel. Of 16384 pixels, about
            // 33 to 3276 may be brighter than 64.
            var marked = Enumerable.Range(0, 128 * 128).Count(i => picture.Pixels[i * 4] > 64) / (128f * 128);
            Assert.InRange(marked, 0.002f, 0.2f);
        }

        // The edge mask keeps the middle (white, see-through) and hides the corners (black, opaque).
        var mask = EffectTextures.EdgeMask(64);
        Assert.Equal(new Color(1, 1, 1, 0), mask.GetPixel(32, 32));
        Assert.True(mask.GetPixel(0, 0) is { R: < 0.05f, A: > 0.95f }, $"corner {mask.GetPixel(0, 0)}");
    }

    /// <summary>
    /// The cases cover both pieces of the curve: 0.04 is on the straight part, 0.04 / 12.92 =
    /// 0.0031, and 0.5 on the power part. The input 2 shows that values above one are not clamped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.04f, 0.0031f)]
    [InlineData(0.5f, 0.2140f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 4.9538f)]
    public void Gamma_to_linear_follows_the_srgb_curve_also_above_one(float gamma, float linear) =>
        Assert.Equal(linear, ColorSpace.GammaToLinear(gamma), 3);
}
