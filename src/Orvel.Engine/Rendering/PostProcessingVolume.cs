using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Rendering;

/// <summary>
/// Screen effects applied to the views of cameras that carry a <see cref="PostProcessingLayer"/>. The live volume
/// with the highest priority wins.
/// </summary>
public sealed class PostProcessingVolume : Component
{
    [Authored] private float _priority;
    [Authored] private float _weight = 1f;
    [Authored] private float _vignette = 0f;
    [Authored] private float _grain = 0f;
    [Authored] private float _chromaticAberration = 0f;
    [Authored] private List<string> _customEffects = [];

    public PostProcessingProfile Profile { get; set; } = new();

    public float Priority { get => _priority; set => _priority = value; }

    /// <summary>0 to 1: how strongly the effects apply.</summary>
    public float Weight { get => _weight; set => _weight = Math.Clamp(value, 0f, 1f); }

    /// <summary>The live volume that applies, or null.</summary>
    public static PostProcessingVolume? Current(GameEngine engine)
    {
        PostProcessingVolume? best = null;
        foreach (var volume in engine.Rendering().Volumes)
        {
            if (volume.IsLive && (best is null || volume.Priority > best.Priority))
            {
                best = volume;
            }
        }

        return best;
    }

    /// <summary>
    /// Content may give the built-in effects' intensities (each above zero adds that effect) and the names of
    /// custom effects to add with their default values: "BlackWhiteFlash", "NoiseFilter", "ScreenMask" or one a game
    /// registered.
    /// </summary>
    protected override void OnCreated()
    {
        if (_vignette > 0)
        {
            Profile.Add(new Vignette { Intensity = _vignette });
        }

        if (_grain > 0)
        {
            Profile.Add(new Grain { Intensity = _grain });
        }

        if (_chromaticAberration > 0)
        {
            Profile.Add(new ChromaticAberration { Intensity = _chromaticAberration });
        }

        var effects = Engine.Rendering().Effects;
        foreach (var name in _customEffects)
        {
            if (Standard(name) is { } standard)
            {
                Profile.Add(standard);
            }
            else if (effects.IsRegistered(name))
            {
                Profile.Add(effects.Create(name));
            }
            else
            {
                Engine.Log.Warning($"{this}: no screen effect is registered as '{name}'");
            }
        }
    }

    protected override void OnEnabled() => Engine.Rendering().Add(this);

    protected override void OnDisabled() => Engine.Rendering().Remove(this);

    /// <summary>New settings of one of the three screen effects the window draws itself, or null for another name.</summary>
    private static EffectSettings? Standard(string name) => name switch
    {
        BlackWhiteFlash.NAME => new BlackWhiteFlash(),
        NoiseFilter.NAME => new NoiseFilter(),
        ScreenMask.NAME => new ScreenMask(),
        _ => null,
    };
}
