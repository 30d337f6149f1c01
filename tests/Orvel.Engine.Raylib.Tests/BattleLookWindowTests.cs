using System.Globalization;
using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// How the battle looks, run by the real program in a window: the stage lit by its LightSetting, the relief
/// behind it, a fallen enemy dissolving, and the black-and-white flash of a blow, each against a picture without it.
/// </summary>
public sealed class BattleLookWindowTests : IDisposable
{
    private const string SETTLED = "[look-test] settled";

    /// <summary>
    /// The battle's own driver, with <c>{SETUP}</c> run on its first update, and game time stopped with the caster's
    /// timeline put back at <c>{AT}</c> once <c>{CASTER}</c>'s timeline passes it (nothing is held for an empty caster).
    /// "settled" is logged once the battle has run 40 frames.
    /// </summary>
    private const string DRIVER = """
        local driver = require 'battle_driver'
        local update, frames, held = driver.update, 0, false
        driver.update = function()
          update()
          frames = frames + 1
          if frames == 1 then {SETUP} end
          if frames == 40 then print('[look-test] settled') end
          if held or '{CASTER}' == '' then return end
          local player = Engine.SceneObject.Find('{CASTER}'):GetComponent('TimelinePlayer')
          if player and player.isPlaying and player.time >= {AT} then
            Engine.Time.timeScale = 0
            player.time = {AT}
            held = true
            print('[look-test] held')
          end
        end
        return driver
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-battle-look-").FullName;
    private readonly BattleServer _server = new(7);

    private static float Luma(Color c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);

    /// <summary>The enemy's red armour and cloth, and the dissolve's orange rim, dimmed as they may be at the view's edge.</summary>
    private static bool EnemyRed(Color c) => c.R > 0.25f && c.R > 1.8f * c.G && c.R > 1.8f * c.B;

    /// <summary>Taps on a skill button again and again; the taps are further apart than a skill lasts.</summary>
    private static string Taps(int x) => string.Concat(new[] { 1.5, 6, 11, 16, 21, 26 }.Select(at => FormattableString.Invariant($"{at} tap {x} 660\n")));

    [WindowFact]
    public void The_spot_light_brightens_the_middle_of_the_field_and_the_relief_fills_the_sky()
    {
        var (litLog, lit) = Run("lit", "", SETTLED, Driver(""));
        Assert.DoesNotContain("[Warning]", litLog, StringComparison.Ordinal);
        var (_, plain) = Run("plain", "", SETTLED, Driver(
            "Engine.SceneObject.Find('Light Setting'):GetComponent('LightSetting').SpotLight = nil; Engine.SceneObject.Find('Relief'):SetActive(false)"));

        // Where the spot light falls, the arena's middle is far brighter lit than without it; at the left edge of
        // the field, outside its cone, much the same.
        var middle = Top(lit, 560, 400, 160, 70);
        var (spot, none) = (Mean(lit, middle), Mean(plain, middle));
        Assert.True(spot > none + 0.15f, $"the spot's light on the field: {spot:F2} against {none:F2} without it");
        var edge = Top(lit, 230, 520, 60, 30);
        Assert.True(MathF.Abs(Mean(lit, edge) - Mean(plain, edge)) < 0.08f, $"outside the cone: {Mean(lit, edge):F2} against {Mean(plain, edge):F2}");

        // Over the arena's wall the relief's mountains stand where the camera's dark background is otherwise.
        var sky = Top(lit, 10, 120, 130, 80);
        var (mountains, dark) = (lit.Share(sky, c => Luma(c) > 0.2f), plain.Share(sky, c => Luma(c) > 0.2f));
        Assert.True(mountains > 0.3f && dark < 0.02f, $"the relief over the wall: {mountains:P0} of lighter pixels against {dark:P0} without it");
    }

    [WindowFact]
    public void A_fallen_enemy_dissolves_until_nothing_of_it_is_left()
    {
        // Enemy2, tapped, falls to the fire bolts the server lets land: its ghost falls where it stood and dissolves
        // once the bolt's flash and noise are over, lying at the right edge of the field: its red wears away.
        var shares = new List<float>();
        foreach (var (name, when) in new[] { ("starts", "[battle] Enemy2 starts to dissolve"), ("dissolves", "[battle] Enemy2 dissolves"), ("gone", "[battle] Enemy2 is gone") })
        {
            var (log, shot) = Run(name, BattleGame.Taps(1080, 380, 1.5, 5, 6) + BattleGame.Taps(640, 660, 2, 2.5, 24), when, Driver(""));
            Assert.Contains("[battle] Enemy2: 0/", log, StringComparison.Ordinal);
            shares.Add(shot.Share(Top(shot, 1030, 370, 250, 120), EnemyRed));
        }

        Assert.True(shares[0] > 0.05f && shares[1] < 0.75f * shares[0] && shares[2] < 0.1f * shares[0],
            $"Enemy2's red over the frames of its dissolve: {string.Join(", ", shares.Select(s => s.ToString("P1", CultureInfo.InvariantCulture)))}");
    }

    [WindowFact]
    public void The_blow_of_a_slash_turns_the_picture_black_and_white()
    {
        var (_, calm) = Run("calm", "", SETTLED, Driver(""));
        var (log, flash) = Run("flash", Taps(412), "[look-test] held", Driver("", "Hero1", 1.1));
        Assert.Matches(@"\[battle\] Enemy1: \d+/\d+ HP", log);

        // The 3-D view between the caption and the skill bar (the screens draw after the effects and keep colour), seen
        // by the skill camera over Hero1's shoulder: it has lost its colour, and the sparks and the lit floor are white.
        var view = Top(flash, 0, 120, 1280, 470);
        static bool Grey(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) < 0.06f;
        var (grey, dark, bright) = (flash.Share(view, Grey), flash.Share(view, c => Grey(c) && Luma(c) < 0.2f), flash.Share(view, c => Grey(c) && Luma(c) > 0.8f));
        Assert.True(grey > 0.7f && dark > 0.1f && bright > 0.002f, $"grey: {grey:P0}, {dark:P0} of it black and {bright:P1} white");
        var calmGrey = calm.Share(view, Grey);
        Assert.True(calmGrey < 0.5f, $"before the skill the view has colour: {calmGrey:P0} grey");
    }

    public void Dispose()
    {
        _server.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private static float Mean(Screenshot shot, Rect rect)
    {
        var (sum, count) = (0f, 0);
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
        {
            for (var x = (int)rect.X; x < (int)rect.XMax; x++)
            {
                sum += Luma(shot.At(x, y));
                count++;
            }
        }

        return sum / count;
    }

    /// <summary>A rectangle given from the top-left of the picture, as the screenshot's bottom-left one.</summary>
    private static Rect Top(Screenshot shot, float x, float y, float w, float h) => new(x, shot.Height - y - h, w, h);

    private static string Driver(string setup, string caster = "", double at = 0) => DRIVER
        .Replace("{SETUP}", setup, StringComparison.Ordinal)
        .Replace("{CASTER}", caster, StringComparison.Ordinal)
        .Replace("{AT}", at.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Runs the battle against the seeded game server with scripted input until a log line, and returns the log and the picture taken then.</summary>
    private (string Log, Screenshot Shot) Run(string name, string input, string when, string driver) =>
        BattleGame.Run(_folder, name, _server.Port, input, when, driver);
}
