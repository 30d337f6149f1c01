using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;

namespace Orvel.Client.Scene;

/// <summary>While enabled, makes the light on its object count as a baked mixed light in shadow-mask mode.</summary>
public sealed class ShadowMaskSetting : Component
{
    private const int BAKE_MIXED = 1;
    private const int MIXED_SHADOW_MASK = 2;

    private Light? _light;
    private LightBakingOutput _originBakingOutput;

    /// <summary>The light's baking record as it was when the component was enabled.</summary>
    public LightBakingOutput OriginBakingOutput => _originBakingOutput;

    protected override void OnEnabled()
    {
        _light = GetComponent<Light>();
        if (_light is null)
        {
            Engine.Log.Warning($"{this}: there is no light on the object to set to shadow mask");
            return;
        }

        _originBakingOutput = _light.BakingOutput;
        _light.BakingOutput = _originBakingOutput with { BakeType = BAKE_MIXED, MixedLightingMode = MIXED_SHADOW_MASK, IsBaked = true };
    }

    protected override void OnDisabled()
    {
        if (_light is not null)
        {
            _light.BakingOutput = _originBakingOutput;
            _light = null;
        }
    }
}
