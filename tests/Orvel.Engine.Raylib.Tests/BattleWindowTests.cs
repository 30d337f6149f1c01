using System.Globalization;
using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The battle scene run by the real program in a window, its skill buttons tapped by scripted input: each skill's
/// timeline plays on its caster and ends, and pictures held mid-skill show its effects where they belong.
/// </summary>
/// <remarks>The client's components and tracks live in the program, so the test starts the built program (orvel.dll).</remarks>
public sealed class BattleWindowTests : IDisposable
{
    private const string BATTLE = "Assets/Art/Scene/Battle/";
    private const string HELD = "[battle-test] held";

    /// <summary>
    /// Taps on a skill button of the 1280 × 720 window, again and again: the input's clock starts with the program,
    /// and under load the battle's screen may come later than the first tap. A tap while the skill plays finds the
    /// bar greyed, and the taps are further apart than a skill lasts.
    /// </summary>
    private static string Taps(int x) => string.Concat(new[] { 1.5, 6, 11, 16, 21, 26 }.Select(at => FormattableString.Invariant($"{at} tap {x} 660\n")));

    private static readonly string TAP_SLASH = Taps(412);
    private static readonly string TAP_FIRE_BOLT = Taps(640);
    private static readonly string TAP_HEAL = Taps(867);

    /// <summary>
    /// The game driver of a held run: the battle's own driver, with game time stopped once the caster's timeline has
    /// passed a time and the timeline put back exactly there, so the picture shows that moment however slowly the
    /// frames come (timelines and effects run on game time). Effects that run by themselves would still have advanced
    /// by the frame's own length, so the named one is put a fixed time into its life and left paused.
    /// </summary>
    private const string HOLDING_DRIVER = """
        local driver = require 'battle_driver'
        local update, held = driver.update, false
        driver.update = function()
          update()
          if held then return end
          local player = Engine.SceneObject.Find('{CASTER}'):GetComponent('TimelinePlayer')
          if player and player.isPlaying and player.time >= {AT} then
            Engine.Time.timeScale = 0
            player.time = {AT}
            local effect = '{EFFECT}' ~= '' and Engine.SceneObject.Find('{EFFECT}')
            if effect then effect:GetComponent('ParticleSystem'):Simulate({EFFECT_TIME}) end
            held = true
            print(string.format('[battle-test] held at %.2f s', player.time))
          end
        end
        return driver
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-battle-").FullName;

    // The lit armour: its shaded side comes out a deeper blue.
    private static bool Blue(Color c) => c.B > 0.5f && c.R < 0.35f;

    private static bool Red(Color c) => c.R > 0.55f && c.G < 0.25f && c.B < 0.25f;

    private static bool Glowing(Color c) => c.R > 0.93f && c.G > 0.78f && c.B > 0.45f;

    /// <summary>The bolt's flame and tail, as the special skill's noise greys them (not the deeper gold of the armour).</summary>
    private static bool Flame(Color c) => c.R > 0.75f && c.G > 0.6f && c.B > 0.3f && c.R - c.B > 0.1f;

    private static bool Healing(Color c) => c.G > 0.8f && c.R < 0.75f && c.B < 0.7f;

    [WindowFact]
    public void Slash_walks_up_cuts_enemy_one_with_sparks_on_its_chest_and_walks_home_when_it_ends()
    {
        // The whole skill: started by the tap, ended by the player's stopped event, the bar usable again.
        var (log, after) = Run("ended", TAP_SLASH, "[battle] skill Slash on Enemy1 ended");
        Assert.Contains("[battle] ready: 3 skills", log, StringComparison.Ordinal);
        Assert.Contains("[battle] skill Slash by Hero1 on Enemy1 started", log, StringComparison.Ordinal);
        AssertClean(log);
        Assert.True(after.Share(Top(after, 140, 250, 380, 300), Blue) > 0.04f, "the heroes on the left");
        Assert.True(after.Share(Top(after, 700, 180, 450, 380), Red) > 0.02f, "the enemies on the right");

        // Held just after the blow lands, seen by the skill camera over Hero1's shoulder: Hero1 has left its place,
        // the bar is greyed but for the caster's gold mark, and the sparks glow at Enemy1's chest, in the middle of
        // the view, where nothing glows once the skill is over and the main view is back.
        var (_, hit) = Run("slash", TAP_SLASH, HELD, Holding("Hero1", 1.1, "fx_hit_spark", 0.05));
        var home = Top(after, 340, 330, 110, 120);
        Assert.True(after.Share(home, Blue) > 0.15f, "Hero1's blue armour at its place after the skill");
        Assert.True(hit.Share(home, Blue) < 0.02f, "Hero1 has walked away from its place");
        var chest = Top(hit, 580, 250, 150, 140);
        var (lit, calm) = (hit.Share(chest, Glowing), after.Share(chest, Glowing));
        Assert.True(lit > 0.05f && lit > 10 * calm, $"the hit's glow at Enemy1's chest: {lit:P1} of bright pixels against {calm:P1} after the skill");

        var (usable, greyed) = (Pixel(after, 505, 640), Pixel(hit, 505, 640));
        Assert.True(usable.B > 0.7f && greyed.B < 0.45f, $"the Slash button usable after the skill ({usable}) and greyed while it plays ({greyed})");
        Assert.True(Pixel(hit, 412, 688) is { R: > 0.9f, G: > 0.7f, B: < 0.45f }, $"the gold mark under the casting button: {Pixel(hit, 412, 688)}");
    }

    [WindowFact]
    public void The_fire_bolt_flies_high_over_the_field_and_the_heal_glows_at_both_healer_and_ally()
    {
        var (_, calm) = Run("calm", "", "[battle] ready");

        // Mid-flight (the bolt leaves at 0.62 s and lands at 1.37 s), seen by the dolly camera from the heroes' side:
        // over Hero2, above the enemies' heads, and not yet at Enemy2 (in the middle of the view).
        var (boltLog, bolt) = Run("bolt", TAP_FIRE_BOLT, HELD, Holding("Hero2", 1.0, "", 0));
        Assert.Contains("[battle] skill Fire Bolt by Hero2 on Enemy2 started", boltLog, StringComparison.Ordinal);
        AssertClean(boltLog);
        var air = Top(bolt, 80, 190, 230, 90);
        var (flying, still) = (bolt.Share(air, Flame), calm.Share(air, Flame));
        Assert.True(flying > 0.05f && still < 0.01f, $"the bolt's flame in the air over Hero2: {flying:P1} against {still:P1} before the skill");
        Assert.True(bolt.Share(Top(bolt, 650, 290, 110, 90), Flame) < 0.005f, "no flame at Enemy2's chest before the bolt arrives");

        // The heal, seen by its skill camera from the front of the field: the ring and motes at the healer's feet,
        // and at the ally's with its healing number.
        var (healLog, heal) = Run("heal", TAP_HEAL, HELD, Holding("Hero3", 0.8, "", 0));
        Assert.Contains("[battle] skill Heal by Hero3 on Hero1 started", healLog, StringComparison.Ordinal);
        AssertClean(healLog);
        foreach (var (who, place) in new[] { ("Hero3, the healer", Top(heal, 640, 360, 170, 70)), ("Hero1, the ally", Top(heal, 420, 520, 220, 100)) })
        {
            var (green, before) = (heal.Share(place, Healing), calm.Share(place, Healing));
            Assert.True(green > 0.02f && before < 0.002f, $"the heal's green at {who}: {green:P1} against {before:P1} before");
        }

        Assert.True(heal.Share(Top(heal, 1000, 120, 260, 330), Healing) < 0.01f, "no heal on Enemy1, at the right of the view");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>Every action and effect was found, and nothing was refused.</summary>
    private static void AssertClean(string log)
    {
        foreach (var problem in new[] { "cannot play", "AssetLoaderForTimeline", "Can't find mount point", "[Error] timeline '" })
        {
            Assert.DoesNotContain(problem, log, StringComparison.Ordinal);
        }
    }

    /// <summary>A pixel given from the top-left of the picture.</summary>
    private static Color Pixel(Screenshot shot, float x, float y) => shot.At(x, shot.Height - 1 - y);

    /// <summary>A rectangle given from the top-left of the picture, as the screenshot's bottom-left one.</summary>
    private static Rect Top(Screenshot shot, float x, float y, float w, float h) => new(x, shot.Height - y - h, w, h);

    private static string Holding(string caster, double at, string effect, double effectTime) => HOLDING_DRIVER
        .Replace("{CASTER}", caster, StringComparison.Ordinal)
        .Replace("{AT}", at.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{EFFECT}", effect, StringComparison.Ordinal)
        .Replace("{EFFECT_TIME}", effectTime.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Runs the battle as the game with scripted input until a log line, and returns the log and the picture taken then.</summary>
    private (string Log, Screenshot Shot) Run(string name, string input, string when, string? driver = null)
    {
        // The battle is the scene the host loads after booting, and its driver (held, when given) is the Lua game.
        var run = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
        var content = DemoProgram.PrepareContent(run, BATTLE + "Battle.scene.json");
        var lua = Path.Combine(content, "Assets/Dev/Lua");
        File.Copy(Path.Combine(content, BATTLE, "battle_driver.lua"), Path.Combine(lua, driver is null ? "game_driver.lua" : "battle_driver.lua"), overwrite: true);
        if (driver is not null)
        {
            File.WriteAllText(Path.Combine(lua, "game_driver.lua"), driver);
        }

        var inputFile = Path.Combine(run, "input.txt");
        File.WriteAllText(inputFile, input);
        return DemoProgram.Run(run, content, "--input", inputFile, "--screenshot-when", when);
    }
}
