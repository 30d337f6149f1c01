/*
 * Checks the component that links animatable fields to the effects in a post-processing volume's
 * profile. Values flow from profile to fields when the controller starts, and from fields to
 * profile on the frames after that, so the tests fill the profile before the first step and change
 * fields between later ones. The second test covers the static instance, which the controllers
 * share.
 */
using System.Numerics;
using Orvel.Client.Scene;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;

namespace Orvel.Client.Tests.Scene;

public sealed class PostProcessingVolumeControlerTests
{
    [Fact]
    public void The_fields_start_at_the_profiles_values_then_overwrite_the_profile_every_frame_and_absent_effects_are_skipped()
    {
        using var run = new ClientTestHost();
        var volumeObject = run.Engine.CreateObject("Volume");
        var volume = volumeObject.AddComponent<PostProcessingVolume>();
        var vignette = volume.Profile.Add(new Vignette { Center = new Vector2(0.3f, 0.7f), Intensity = 0.4f });
        // Vignette and flash are in the profile before the controller starts; grain and noise are
        // left out, so their fields keep the defaults 0 and false.
        var flash = volume.Profile.Add(new BlackWhiteFlash { BlurRadius = 0.2f, Invert = true, Intensity = 0.6f });
        var controller = volumeObject.AddComponent<PostProcessingVolumeControler>();
        run.Host.Step();

        Assert.Same(controller, PostProcessingVolumeControler.instance);
        Assert.Equal(new Vector2(0.3f, 0.7f), controller.VignetteCenter);
        Assert.Equal(0.4f, controller.VignetteIntensity);
        Assert.Equal((0.2f, true, 0.6f), (controller.BlurRadius, controller.BlackWhiteFlashInvert, controller.BlackWhiteFlashIntensity));
        Assert.Equal((0f, false, 0f), (controller.GrainIntensity, controller.GrainEnable, controller.NoiseIntensity));

        // An animation moves the fields; something else writes the profile: the fields win on the next frame.
        controller.BlackWhiteFlashIntensity = 1;
        // No noise effect exists yet. The value waits in the field and reaches the NoiseFilter
        // added further down.
        controller.NoiseIntensity = 0.8f;
        vignette.Intensity = 0.9f;
        run.Host.Step();
        Assert.Equal(1f, flash.Intensity);
        Assert.Equal(0.4f, vignette.Intensity);

        // Effects added later are found again every frame; the grain's switch is driven too.
        var grain = volume.Profile.Add(new Grain { Intensity = 0.1f });
        var noise = volume.Profile.Add(new NoiseFilter());
        controller.GrainIntensity = 0.5f;
        run.Host.Step();
        // GrainEnable was left at false, so the grain ends up switched off even though its
        // intensity is driven to 0.5.
        Assert.Equal((0.5f, false), (grain.Intensity, grain.Enabled));
        Assert.Equal(0.8f, noise.noiseIntensity);
        Assert.DoesNotContain(run.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_latest_started_controller_is_the_instance_until_it_is_destroyed_and_one_without_a_volume_warns()
    {
        using var run = new ClientTestHost();
        var first = run.Engine.CreateObject("A").AddComponent<PostProcessingVolumeControler>();
        run.Host.Step();
        var second = run.Engine.CreateObject("B").AddComponent<PostProcessingVolumeControler>();
        run.Host.Step();
        Assert.Same(second, PostProcessingVolumeControler.instance);
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no post-processing volume", StringComparison.Ordinal));

        second.SceneObject.Destroy();
        // Destroying the current instance clears the static reference; it does not fall back to
        // the first controller, although that one is still alive.
        run.Host.StepFrames(2);
        Assert.Null(PostProcessingVolumeControler.instance);
        Assert.False(first.IsDestroyed);
    }
}
