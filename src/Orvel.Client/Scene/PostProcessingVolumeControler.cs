/*
 * Mirrors the effect settings of a post-processing profile in public fields, so that other code
 * can drive them without knowing the profile. On the first frame the component finds the volume on
 * its object, looks up the effects in its profile and copies their values out; OnFrame then goes
 * the other way and overwrites the effects from the fields. Both directions work on the effect
 * references that FindEffects stores, so it has to run before either copy. The component also
 * records itself as the run's latest controller and withdraws that record when it is destroyed.
 */
using System.Numerics;
using Orvel.Client.Context;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Client.Scene;

/// <summary>
/// The settings of the post-processing volume on its object as plain fields that animations and scripts change:
/// at start the fields take the profile's values, and every frame they are written back into the profile, so
/// changes made to the profile by anything else last one frame. Effects the profile lacks are skipped.
/// </summary>
public sealed class PostProcessingVolumeControler : Component
{
    public Vector2 VignetteCenter = new(0.5f, 0.5f);

    public float VignetteIntensity;

    public float GrainIntensity;

    public bool GrainEnable;

    public float ChromaticIntensity;

    public bool ChromaticEnable;

    public float NoiseIntensity;

    public float BlurRadius;

    public bool BlackWhiteFlashInvert;

    public float BlackWhiteFlashIntensity;

    public float ScreenMaskIntensity;

    private PostProcessingVolume? _volume;
    private Vignette? _vignette;
    private Grain? _grain;
    private ChromaticAberration? _chromatic;
    private NoiseFilter? _noiseFilter;
    private BlackWhiteFlash? _blackWhiteFlash;
    private ScreenMask? _screenMask;

    /// <summary>The controller that started last in this run, or null (also once it is destroyed).</summary>
    public static PostProcessingVolumeControler? instance
    {
        // Reading tolerates having no current run and gives null, while the setter needs one. The
        // reference lives in the client context's state instead of a static field, so it belongs
        // to one run.
        get => ClientContext.TryCurrent?.State<Latest>().Controller;
        private set => ClientContext.Current.State<Latest>().Controller = value;
    }

    protected override void OnFirstFrame()
    {
        // Set before the volume is looked up, so a controller on an object without a volume still
        // becomes the instance; its fields can be written but reach no profile.
        instance = this;
        _volume = GetComponent<PostProcessingVolume>();
        if (_volume is null)
        {
            Engine.Log.Warning($"{this}: there is no post-processing volume on the object to control");
            return;
        }

        FindEffects(_volume.Profile);
        CopyFromProfile();
    }

    protected override void OnFrame()
    {
        // Without a volume nothing was copied on the first frame, and the warning was already
        // given there, so this stays silent.
        if (_volume is null)
        {
            return;
        }

        // Looked up afresh so that effects added to or removed from the profile are noticed. An
        // effect that first appears now receives the fields' current values; its own are not read,
        // because CopyFromProfile runs only on the first frame.
        FindEffects(_volume.Profile);
        WriteToProfile();
    }

    protected override void OnDestroyed()
    {
        // Only the latest controller clears the record: if A starts and then B, destroying A
        // leaves B in place, and destroying B leaves null without going back to A.
        if (ClientContext.TryCurrent?.State<Latest>() is { } latest && latest.Controller == this)
        {
            latest.Controller = null;
        }
    }

    private void FindEffects(PostProcessingProfile profile)
    {
        _vignette = Find<Vignette>(profile);
        _grain = Find<Grain>(profile);
        _chromatic = Find<ChromaticAberration>(profile);
        _noiseFilter = Find<NoiseFilter>(profile);
        _blackWhiteFlash = Find<BlackWhiteFlash>(profile);
        _screenMask = Find<ScreenMask>(profile);
    }

    private static T? Find<T>(PostProcessingProfile profile)
        where T : EffectSettings => profile.TryGet<T>(out var effect) ? effect : null;

    private void CopyFromProfile()
    {
        if (_vignette is not null)
        {
            VignetteCenter = _vignette.Center;
            VignetteIntensity = _vignette.Intensity;
        }

        if (_grain is not null)
        {
            GrainIntensity = _grain.Intensity;
            GrainEnable = _grain.Enabled;
        }

        if (_chromatic is not null)
        {
            ChromaticIntensity = _chromatic.Intensity;
            ChromaticEnable = _chromatic.Enabled;
        }

        if (_noiseFilter is not null)
        {
            NoiseIntensity = _noiseFilter.noiseIntensity;
        }

        if (_blackWhiteFlash is not null)
        {
            BlurRadius = _blackWhiteFlash.BlurRadius;
            BlackWhiteFlashInvert = _blackWhiteFlash.Invert;
            BlackWhiteFlashIntensity = _blackWhiteFlash.Intensity;
        }

        if (_screenMask is not null)
        {
            ScreenMaskIntensity = _screenMask.Intensity;
        }
    }

    /// <summary>
    /// Has to list the same pairs as CopyFromProfile: a setting written here but not copied there
    /// would replace the profile's value with the field's initial one.
    /// </summary>
    private void WriteToProfile()
    {
        if (_vignette is not null)
        {
            _vignette.Center = VignetteCenter;
            _vignette.Intensity = VignetteIntensity;
        }

        if (_grain is not null)
        {
            _grain.Intensity = GrainIntensity;
            _grain.Enabled = GrainEnable;
        }

        if (_chromatic is not null)
        {
            _chromatic.Intensity = ChromaticIntensity;
            _chromatic.Enabled = ChromaticEnable;
        }

        if (_noiseFilter is not null)
        {
            _noiseFilter.noiseIntensity = NoiseIntensity;
        }

        if (_blackWhiteFlash is not null)
        {
            _blackWhiteFlash.BlurRadius = BlurRadius;
            _blackWhiteFlash.Invert = BlackWhiteFlashInvert;
            _blackWhiteFlash.Intensity = BlackWhiteFlashIntensity;
        }

        if (_screenMask is not null)
        {
            _screenMask.Intensity = ScreenMaskIntensity;
        }
    }

    /// <summary>The run's latest controller.</summary>
    private sealed class Latest
    {
        public PostProcessingVolumeControler? Controller;
    }
}
