/*
 * Checks how light components turn into shader globals and how a light's baking record is swapped.
 * The LightSetting tests build a ClientTestHost, hang lights on one setting, step a frame and then
 * read the vectors, colours and keywords from the engine's global table; a change to a light or
 * field shows there after a further step. The range-zero case calls the static attenuation formula
 * directly, and the shadow mask case works without stepping, since its component acts on being
 * added and disabled.
 */
using System.Numerics;
using Orvel.Client.Scene;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Quor;

namespace Orvel.Client.Tests.Scene;

public sealed class LightSettingTests
{
    /// <summary>
    /// InnerAngle takes the full outer angle in degrees and gives the full inner angle in radians,
    /// so both cones are halved before their cosine is taken.
    /// </summary>
    [Fact]
    public void A_sixty_degree_spot_light_derives_an_inner_cone_of_about_45_degrees_and_publishes_its_cone_terms()
    {
        using var run = new ClientTestHost();
        var setting = Setting(run.Engine);
        setting.SpotLight = AddLight(run.Engine, "Spot", LightType.Spot, new Vector3(1, 4, -2), spotAngle: 60, range: 5);
        run.Host.Step();

        var globals = run.Engine.Rendering().Globals;
        Assert.InRange(setting.InnerAngle(60) * 180 / Math.PI, 44.95, 45.1);
        var cosOuter = MathF.Cos(MathF.PI / 6);
        // Z and W form a linear ramp over the cosine of the angle from the axis: cos × Z + W is 0
        // at the outer edge (30 degrees here) and 1 at the inner edge. With an inner half angle
        // near 22.5 degrees, Z is 1 / (0.924 − 0.866), about 17.
        var a = 1 / (MathF.Cos(setting.InnerAngle(60) / 2) - cosOuter);
        var atten = globals.GetVector("_SpotLightAtten");
        Assert.Equal(1f / 25, atten.X, 5);
        // The fade starts at 0.64 of the squared range, which is 0.8 of the range: 25 / (25 − 16)
        // ≈ 2.78.
        Assert.Equal(25f / (25 - (25 * 0.64000005f)), atten.Y, 4);
        Assert.Equal(a, atten.Z, 3);
        Assert.Equal(-cosOuter * a, atten.W, 3);
        Assert.Equal(new Vector4(1, 4, -2, 0), globals.GetVector("_SpotLightPos"));
        // The spot light publishes its forward axis as it stands, while the main light's direction
        // is negated.
        Assert.Equal(new Vector4(setting.SpotLight.Node.Forward, 0), globals.GetVector("_SpotLightForward"));
        Assert.True(globals.IsKeywordEnabled(LightSetting.SPOT_KEYWORD));

        setting.ManualSpotLightInnerAngle = true;
        setting.SpotLightInnerAngle = 20;
        run.Host.Step();
        // The manual angle is a full angle in degrees, so 20 gives a half angle of 10: 1 / (0.985
        // − 0.866) ≈ 8.4 replaces the derived value of about 17.
        Assert.Equal(1 / (MathF.Cos(10 * MathF.PI / 180) - cosOuter), globals.GetVector("_SpotLightAtten").Z, 3);
    }

    /// <summary>
    /// X stays finite at range zero, but Y divides the bare squared range, 0 / (0 − 0), and so
    /// becomes NaN. Z and W depend on the angles alone and are untouched by the range.
    /// </summary>
    [Fact]
    public void A_spot_light_of_range_zero_publishes_ten_thousand_and_the_quotient_zero_over_zero()
    {
        var atten = LightSetting.SpotAttenuation(range: 0, spotAngle: 60, innerAngleRadians: MathF.PI / 4);

        Assert.Equal(10000f, atten.X);
        Assert.True(float.IsNaN(atten.Y));
        Assert.True(float.IsFinite(atten.Z) && float.IsFinite(atten.W), "the cone terms stay numbers");
    }

    [Fact]
    public void The_main_light_takes_its_intensity_after_the_conversion_to_linear_and_the_spot_light_before()
    {
        using var run = new ClientTestHost();
        var setting = Setting(run.Engine);
        // Intensity 2 tells the two orders apart. White is 1 before and after conversion, so
        // multiplying afterwards gives 2, while multiplying first converts the value 2 itself.
        setting.MainLight = AddLight(run.Engine, "Main", LightType.Directional, Vector3.Zero, intensity: 2);
        setting.SpotLight = AddLight(run.Engine, "Spot", LightType.Spot, Vector3.Zero, intensity: 2);
        setting.SpecialLight = AddLight(run.Engine, "Special", LightType.Directional, Vector3.Zero, intensity: 1, color: new Color(0.5f, 1, 0));
        run.Host.Step();

        var globals = run.Engine.Rendering().Globals;
        Assert.Equal(new Color(2, 2, 2, 2), globals.GetColor("_MainLightColor"));
        // The sRGB curve applied to 2: ((2 + 0.055) / 1.055)^2.4 ≈ 4.95. Alpha skips the curve,
        // hence the plain 2 expected below.
        var lin2 = MathF.Pow(2.055f / 1.055f, 2.4f);
        var spot = globals.GetColor("_SpotLightColor");
        Assert.True(MathF.Abs(spot.R - lin2) < 1e-3f && spot.R > 4.9f, $"lin(2) ≈ 4.95 in each channel, not 2: {spot}");
        Assert.Equal(spot.R, spot.G);
        Assert.Equal(spot.R, spot.B);
        Assert.Equal(2f, spot.A);
        // sRGB 0.5 is about 0.214 in linear. At intensity 1 both orders agree, so this line proves
        // the conversion but not its place.
        Assert.Equal(0.214f, globals.GetColor("_SpecialLightColor").R, 3);

        // Directions point towards the light: the forward axis negated, for the directional lights only.
        Assert.Equal(new Vector4(-setting.MainLight.Node.Forward, 0), globals.GetVector("_MainLightDir"));
    }

    [Fact]
    public void A_character_light_removed_or_destroyed_turns_its_keyword_off_on_the_next_frame()
    {
        using var run = new ClientTestHost();
        var setting = Setting(run.Engine);
        setting.CharacterLight = AddLight(run.Engine, "Character", LightType.Directional, Vector3.Zero, intensity: 0.5f);
        setting.CharacterSpotLightFactor = 0.25f;
        setting.SpotLight = AddLight(run.Engine, "Spot", LightType.Spot, Vector3.Zero);
        run.Host.Step();
        var globals = run.Engine.Rendering().Globals;
        Assert.True(globals.IsKeywordEnabled(LightSetting.CHARACTER_KEYWORD));
        // The character light follows the main light's order: converting 0.5 after the
        // multiplication would give 0.214 here.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), globals.GetColor("_CharacterLightColor"));
        Assert.Equal(0.25f, globals.GetFloat("_CharacterSpotLightFactor"));

        setting.CharacterLight = null;
        run.Host.Step();
        Assert.False(globals.IsKeywordEnabled(LightSetting.CHARACTER_KEYWORD));
        // The keywords are independent: losing the character light leaves the spot light's keyword
        // on.
        Assert.True(globals.IsKeywordEnabled(LightSetting.SPOT_KEYWORD));

        setting.SpotLight.SceneObject.Destroy();
        run.Host.Step();
        Assert.False(globals.IsKeywordEnabled(LightSetting.SPOT_KEYWORD), "a destroyed light counts as removed");
    }

    [Fact]
    public void Shadow_mask_mode_holds_while_enabled_and_the_saved_baking_record_comes_back_on_disable()
    {
        using var run = new ClientTestHost();
        var light = AddLight(run.Engine, "Lamp", LightType.Point, Vector3.Zero);
        var original = new LightBakingOutput(3, 1, 4, 0, false);
        light.BakingOutput = original;

        // The record changes inside AddComponent, with no frame stepped. The first two values are
        // carried over, the last three replaced, and the old record is kept on the component for
        // the way back.
        var mask = light.SceneObject.AddComponent<ShadowMaskSetting>();
        Assert.Equal(new LightBakingOutput(3, 1, 1, 2, true), light.BakingOutput);
        Assert.Equal(original, mask.OriginBakingOutput);

        mask.Enabled = false;
        Assert.Equal(original, light.BakingOutput);

        var bare = run.Engine.CreateObject("No light").AddComponent<ShadowMaskSetting>();
        bare.Enabled = false;
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no light", StringComparison.Ordinal));
    }

    private static LightSetting Setting(GameEngine engine) => engine.CreateObject("Lighting").AddComponent<LightSetting>();

    /// <summary>
    /// The yaw and pitch keep the forward axis off the world axes, so a wrong sign or swapped
    /// component shows in the direction checks. The colour is nullable because Color.White is no
    /// compile-time constant and can't be a default value.
    /// </summary>
    private static Light AddLight(GameEngine engine, string name, LightType type, Vector3 position, float spotAngle = 30, float range = 10, float intensity = 1, Color? color = null)
    {
        var light = engine.CreateObject(name).AddComponent<Light>();
        light.Type = type;
        light.SpotAngle = spotAngle;
        light.Range = range;
        light.Intensity = intensity;
        light.Color = color ?? Color.White;
        light.Node.Position = position;
        light.Node.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0);
        return light;
    }
}
