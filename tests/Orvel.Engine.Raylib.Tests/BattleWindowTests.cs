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

    /// <summary>Where the skill bar's buttons are in the 1280 × 720 window (the characters' entrance is over by 1.2 s).</summary>
    private const string TAP_SLASH = "1.2 tap 412 660\n";
    private const string TAP_FIRE_BOLT = "1.2 tap 640 660\n";
    private const string TAP_HEAL = "1.2 tap 867 660\n";

    /// <summary>
    /// The game driver of a held run: the battle's own driver, with game time stopped once the caster's timeline has
    /// passed a time, so the picture shows that moment however slowly the frames come (timelines and effects run on
    /// game time). Effects that run by themselves would still have advanced by the frame's own length, so the named
    /// one is put a fixed time into its life and left paused.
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
            local effect = '{EFFECT}' ~= '' and Engine.SceneObject.Find('{EFFECT}')
            if effect then effect:GetComponent('ParticleSystem'):Simulate({EFFECT_TIME}) end
            held = true
            print(string.format('[battle-test] held at %.2f s', player.time))
          end
        end
        return driver
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-battle-").FullName;

    private static bool Blue(Color c) => c.B > 0.6f && c.R < 0.35f;

    private static bool Red(Color c) => c.R > 0.55f && c.G < 0.25f && c.B < 0.25f;

    private static bool Glowing(Color c) => c.R > 0.93f && c.G > 0.78f && c.B > 0.45f;

    private static bool Flame(Color c) => c.R > 0.9f && c.G > 0.45f && c.B < 0.55f;

    private static bool Healing(Color c) => c.G > 0.8f && c.R < 0.75f && c.B < 0.7f;

    [WindowFact]
    public void Slash_walks_up_cuts_enemy_one_with_sparks_on_its_chest_and_walks_home_when_it_ends()
    {
        // The whole skill: started by the tap, ended by the player's stopped event, the bar usable again.
        var (log, after) = Run("ended", TAP_SLASH, "[battle] skill Slash on Enemy1 ended");
        Assert.Contains("[battle] ready: 3 skills", log, StringComparison.Ordinal);
        Assert.Contains("[battle] skill Slash by Hero1 on Enemy1 started", log, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot play", log, StringComparison.Ordinal);
        Assert.DoesNotContain("AssetLoaderForTimeline", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Can't find mount point", log, StringComparison.Ordinal);

        // Hero1 is back on its place in front of the heroes; both teams stand.
        Assert.True(after.Share(Top(after, 330, 380, 110, 160), Blue) > 0.08f, "Hero1's blue armour at its place");
        Assert.True(after.Share(Top(after, 220, 200, 300, 350), Blue) > 0.04f, "the heroes on the left");
        Assert.True(after.Share(Top(after, 760, 200, 300, 350), Red) > 0.04f, "the enemies on the right");

        // Held just after the blow lands: Hero1 stands at Enemy1 and the sparks glow at Enemy1's chest.
        var (_, hit) = Run("slash", TAP_SLASH, HELD, Holding("Hero1", 1.1, "fx_hit_spark", 0.05));
        var chest = Top(hit, 790, 330, 150, 120);
        var (lit, calm) = (hit.Share(chest, Glowing), after.Share(chest, Glowing));
        Assert.True(lit > 0.02f && lit > 4 * calm, $"the hit's glow at Enemy1's chest: {lit:P1} of bright pixels against {calm:P1} after the skill");
        Assert.True(hit.Share(Top(hit, 330, 380, 110, 160), Blue) < 0.5f * after.Share(Top(after, 330, 380, 110, 160), Blue), "Hero1 has left its place");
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
