using System.Numerics;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Color = Orvel.Engine.Core.Color;

namespace Quor;

/// <summary>
/// Publishes up to four scene lights (main, special, spot and character light) to global shader values every
/// frame, so the game's lit shaders light scenes and characters by them.
/// </summary>
/// <remarks>
/// A spot light of range 0 publishes a second "_SpotLightAtten" component that is not a number (0/0): the lit shaders
/// never read that component, and the window uploads a value that is not a number as 0, so nothing draws garbage.
/// </remarks>
public sealed class LightSetting : Component
{
    public const string SPOT_KEYWORD = "SCENE_SPOT_LIGHT";
    public const string CHARACTER_KEYWORD = "SCENE_CHARACTER_LIGHT";

    /// <summary>The spot light's derived inner cone: its outer cone's tangent scaled by this.</summary>
    private const float INNER_TANGENT_SCALE = 46f / 64f;
    private const float DEG_TO_RAD = MathF.PI / 180f;

    private static readonly string MainLightColorId = "_MainLightColor";
    private static readonly string MainLightDirId = "_MainLightDir";
    private static readonly string SpecialLightColorId = "_SpecialLightColor";
    private static readonly string SpecialLightDirId = "_SpecialLightDir";
    private static readonly string SpotLightColorId = "_SpotLightColor";
    private static readonly string SpotLightPosId = "_SpotLightPos";
    private static readonly string SpotLightForwardId = "_SpotLightForward";
    private static readonly string SpotLightAttenId = "_SpotLightAtten";
    private static readonly string CharacterSpotLightFactorId = "_CharacterSpotLightFactor";
    private static readonly string CharacterLightColorId = "_CharacterLightColor";
    private static readonly string CharacterLightDirId = "_CharacterLightDir";

    public Light? MainLight;

    public Light? SpecialLight;

    public Light? SpotLight;

    public Light? CharacterLight;

    /// <summary>Use <see cref="SpotLightInnerAngle"/> instead of the inner angle derived from the spot angle.</summary>
    public bool ManualSpotLightInnerAngle;

    /// <summary>Inner cone angle in degrees (0 to 179) when manual.</summary>
    public float SpotLightInnerAngle = 10f;

    /// <summary>How much the spot light affects characters (0 to 1), passed through to the shaders.</summary>
    public float CharacterSpotLightFactor = 1f;

    /// <summary>Publishes the lights now.</summary>
    public void SetLightParam()
    {
        var globals = Engine.Rendering().Globals;
        if (Usable(MainLight) is { } main)
        {
            globals.SetColor(MainLightColorId, LinearTimesIntensity(main));
            globals.SetVector(MainLightDirId, new Vector4(-main.Node.Forward, 0));
        }

        if (Usable(SpecialLight) is { } special)
        {
            globals.SetColor(SpecialLightColorId, LinearTimesIntensity(special));
            globals.SetVector(SpecialLightDirId, new Vector4(-special.Node.Forward, 0));
        }

        if (Usable(SpotLight) is { } spot)
        {
            PublishSpot(globals, spot);
        }
        else
        {
            globals.DisableKeyword(SPOT_KEYWORD);
        }

        if (Usable(CharacterLight) is { } character)
        {
            globals.SetColor(CharacterLightColorId, LinearTimesIntensity(character));
            globals.SetVector(CharacterLightDirId, new Vector4(-character.Node.Forward, 0));
            globals.EnableKeyword(CHARACTER_KEYWORD);
        }
        else
        {
            globals.DisableKeyword(CHARACTER_KEYWORD);
        }
    }

    /// <summary>Publishes the lights, as <see cref="SetLightParam"/>; nothing calls it when the component is enabled.</summary>
    public void OnEnalbe() => SetLightParam();

    /// <summary>"_SpotLightAtten" for a spot light: distance terms from the range, angle terms from the two cones.</summary>
    public static Vector4 SpotAttenuation(float range, float spotAngle, float innerAngleRadians)
    {
        var cosOuter = MathF.Cos(spotAngle * DEG_TO_RAD * 0.5f);
        var cosInner = MathF.Cos(innerAngleRadians * 0.5f);
        var r = range * range;
        var a = 1f / MathF.Max(cosInner - cosOuter, 0.001f);
        return new Vector4(1f / MathF.Max(r, 0.0001f), r / (r + (r * -0.64000005f)), a, -cosOuter * a);
    }

    /// <summary>The inner cone angle in radians: the manual one, or the one derived from the spot angle.</summary>
    public float InnerAngle(float spotAngle) => ManualSpotLightInnerAngle
        ? SpotLightInnerAngle * DEG_TO_RAD
        : 2f * MathF.Atan(MathF.Tan(spotAngle * 0.5f * DEG_TO_RAD) * INNER_TANGENT_SCALE);

    protected override void OnFrame() => SetLightParam();

    private void PublishSpot(ShaderValues globals, Light spot)
    {
        var c = spot.Color;
        var i = spot.Intensity;

        // Unlike the other lights, the intensity goes in before the conversion to linear.
        globals.SetColor(SpotLightColorId, new Color(
            ColorSpace.GammaToLinear(c.R * i), ColorSpace.GammaToLinear(c.G * i), ColorSpace.GammaToLinear(c.B * i), c.A * i));
        globals.SetVector(SpotLightPosId, new Vector4(spot.Node.Position, 0));
        globals.SetVector(SpotLightForwardId, new Vector4(spot.Node.Forward, 0));
        globals.SetVector(SpotLightAttenId, SpotAttenuation(spot.Range, spot.SpotAngle, InnerAngle(spot.SpotAngle)));
        globals.SetFloat(CharacterSpotLightFactorId, CharacterSpotLightFactor);
        globals.EnableKeyword(SPOT_KEYWORD);
    }

    private static Color LinearTimesIntensity(Light light)
    {
        var c = light.Color;
        var i = light.Intensity;
        return new Color(ColorSpace.GammaToLinear(c.R) * i, ColorSpace.GammaToLinear(c.G) * i, ColorSpace.GammaToLinear(c.B) * i, c.A * i);
    }

    /// <summary>A light that is set and not destroyed; a destroyed one counts as removed.</summary>
    private static Light? Usable(Light? light) => light is { IsDestroyed: false } ? light : null;
}
