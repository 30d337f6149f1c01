using System.Globalization;
using System.Text.RegularExpressions;
using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The battle screen run by the real program in a window against a seeded demo game server, its skill buttons and
/// characters tapped by scripted input: the server's results drive what plays, pictures held mid-skill show the
/// effects where they belong, a battle is won to its victory panel, and a lost connection is recovered.
/// </summary>
/// <remarks>The client's components and tracks live in the program, so the test starts the built program (orvel.dll).</remarks>
public sealed class BattleWindowTests : IDisposable
{
    private const string HELD = "[battle-test] held";
    private const int SEED = 7;
    private const int BAR_Y = 660;
    private const int SLASH = 412;
    private const int FIRE_BOLT = 640;
    private const int HEAL = 867;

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
          local caster = Engine.SceneObject.Find('{CASTER}')
          local player = caster and caster:GetComponent('TimelinePlayer')
          if player and player.isPlaying and player.time >= {AT} then
            Engine.Time.timeScale = 0
            player.time = {AT}
            local effect = '{EFFECT}' ~= '' and Engine.SceneObject.Find('{EFFECT}')
            if effect then effect:GetComponent('ParticleSystem'):Simulate({EFFECT_TIME}) end
            held = true
            local bolt = Engine.SceneObject.Find('fx_firebolt')
            if bolt then print(string.format('[battle-test] bolt at %.2f %.2f %.2f', bolt.node.position.x, bolt.node.position.y, bolt.node.position.z)) end
            print(string.format('[battle-test] held at %.2f s', player.time))
          end
        end
        return driver
        """;

    /// <summary>The battle's own driver with game time running faster, for a whole battle.</summary>
    private const string FAST_DRIVER = """
        Engine.Time.timeScale = 3
        return require 'battle_driver'
        """;

    /// <summary>The battle's own driver, logging "box shown" once the Lost box has been up for a few frames.</summary>
    private const string BOX_DRIVER = """
        local driver = require 'battle_driver'
        local update, shown = driver.update, 0
        driver.update = function()
          update()
          local box = Engine.SceneObject.Find('Lost')
          shown = box and box.activeInHierarchy and shown + 1 or 0
          if shown == 3 then print('[battle-test] box shown') end
        end
        return driver
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-battle-").FullName;
    private readonly BattleServer _server = new(SEED);

    // The lit armour: its shaded side comes out a deeper blue.
    private static bool Blue(Color c) => c.B > 0.5f && c.R < 0.35f;

    private static bool Red(Color c) => c.R > 0.55f && c.G < 0.25f && c.B < 0.25f;

    private static bool Glowing(Color c) => c.R > 0.93f && c.G > 0.78f && c.B > 0.45f;

    private static bool Gold(Color c) => c.R > 0.9f && c.G > 0.7f && c.B < 0.45f;

    private static bool Healing(Color c) => c.G > 0.8f && c.R < 0.75f && c.B < 0.7f;

    /// <summary>Taps on a skill button again and again from when the bar may first be up; a tap while it is greyed does nothing.</summary>
    private static string Taps(int x) => BattleGame.Taps(x, BAR_Y, 1.5, 5, 6);

    [WindowFact]
    public void Slash_walks_up_cuts_enemy_one_with_the_servers_number_and_the_enemies_claw_back_before_the_next_turn()
    {
        // The whole turn: the hero's result, then each standing enemy's claw, then the next turn's bar.
        var (log, after) = Run("turn", Taps(SLASH), "[battle] turn 2: choose a skill");
        BattleGame.AssertNoError(log);
        AssertInOrder(log, "[battle] turn 1: choose a skill", "[battle] Hero1 uses Slash on Enemy1: ", "[battle] Hero1 plays Slash on Enemy1",
            " uses Claw on Hero", "[battle] turn 2: choose a skill");
        Assert.Matches(@"\[battle\] Enemy1: \d+/\d+ HP", log);
        Assert.True(after.Share(Top(after, 140, 250, 380, 300), Blue) > 0.04f, "the heroes on the left");
        Assert.True(after.Share(Top(after, 700, 180, 450, 380), Red) > 0.02f, "the enemies on the right");

        // Held just after the blow lands, seen by the skill camera over Hero1's shoulder: Hero1 has left its place,
        // the bar is greyed but for the caster's gold mark, and the sparks glow at Enemy1's chest, in the middle of
        // the view, where nothing glows once the turn is over and the main view is back.
        var (_, hit) = Run("slash", Taps(SLASH), HELD, Holding("Hero1", 1.1, "fx_hit_spark", 0.05));
        var home = Top(after, 340, 330, 110, 120);
        Assert.True(after.Share(home, Blue) > 0.15f, "Hero1's blue armour at its place after the turn");
        Assert.True(hit.Share(home, Blue) < 0.02f, "Hero1 has walked away from its place");
        var chest = Top(hit, 580, 250, 150, 140);
        var (lit, calm) = (hit.Share(chest, Glowing), after.Share(chest, Glowing));
        Assert.True(lit > 0.05f && lit > 10 * calm, $"the hit's glow at Enemy1's chest: {lit:P1} of bright pixels against {calm:P1} after the turn");

        var (usable, greyed) = (Pixel(after, 505, 640), Pixel(hit, 505, 640));
        Assert.True(usable.B > 0.7f && greyed.B < 0.45f, $"the Slash button usable in the next turn ({usable}) and greyed while it plays ({greyed})");
        Assert.True(Gold(Pixel(hit, 412, 688)), $"the gold mark under the casting button: {Pixel(hit, 412, 688)}");
    }

    [WindowFact]
    public void A_tapped_enemy_takes_the_fire_bolt_and_the_heal_glows_at_both_healer_and_ally()
    {
        var (_, calm) = Run("calm", "", "[battle] turn 1: choose a skill");

        // Enemy3 tapped, then the bolt: mid-flight (it leaves at 0.62 s and lands at 1.37 s). Where the dolly camera
        // is at that moment depends on how the frames fell as it blended, so the bolt is found in the world.
        var input = BattleGame.Taps(770, 300, 1.5, 5, 6) + BattleGame.Taps(FIRE_BOLT, BAR_Y, 2, 5, 6);
        var (boltLog, _) = Run("bolt", input, HELD, Holding("Hero2", 1.0, "", 0));
        BattleGame.AssertNoError(boltLog);
        AssertInOrder(boltLog, "[battle] target Enemy3 chosen", "[battle] Hero2 uses Fire Bolt on Enemy3: ", "[battle] Hero2 plays Fire Bolt on Enemy3");
        // In the world: well on its flight from Hero2's hand (x = -4.3) to Enemy3's chest (1.31, 1.85), high over
        // the field and already on the back's side of it (z > 0), where no bolt at Enemy1 or Enemy2 (z < 0) goes.
        // How far it has come at the held moment depends on how the frames fell, so z is not bounded tighter.
        var at = Regex.Match(boltLog, @"\[battle-test\] bolt at (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)");
        Assert.True(at.Success, "the bolt is in the air at the held moment");
        var (x, y, z) = (Number(at.Groups[1]), Number(at.Groups[2]), Number(at.Groups[3]));
        Assert.True(x > -2.5f && x < 1.3f && z > 0 && y > 2, $"the bolt on its way to Enemy3: ({x}, {y}, {z})");

        // The heal on the most hurt hero (all are whole at first: Hero1), seen by its skill camera from the front of
        // the field: the ring and motes at the healer's feet, and at the ally's with its healing number.
        var (healLog, heal) = Run("heal", Taps(HEAL), HELD, Holding("Hero3", 0.8, "", 0));
        Assert.Contains("[battle] Hero3 plays Heal on Hero1", healLog, StringComparison.Ordinal);
        BattleGame.AssertNoError(healLog);
        foreach (var (who, place) in new[] { ("Hero3, the healer", Top(heal, 640, 360, 170, 70)), ("Hero1, the ally", Top(heal, 420, 520, 220, 100)) })
        {
            var (green, before) = (heal.Share(place, Healing), calm.Share(place, Healing));
            Assert.True(green > 0.02f && before < 0.002f, $"the heal's green at {who}: {green:P1} against {before:P1} before");
        }

        Assert.True(heal.Share(Top(heal, 1000, 120, 260, 330), Healing) < 0.01f, "no heal on Enemy1, at the right of the view");
    }

    [WindowFact]
    public void A_seeded_battle_is_won_turn_by_turn_to_the_victory_panel_and_kept_in_the_record()
    {
        // Fire Bolt and Slash on the default target (the first standing enemy), whichever the bar takes first.
        var input = BattleGame.Taps(FIRE_BOLT, BAR_Y, 1.5, 1, 150) + BattleGame.Taps(SLASH, BAR_Y, 2, 1, 150);
        var (log, won) = Run("victory", input, "[battle] victory after", FAST_DRIVER);
        BattleGame.AssertNoError(log);
        var turns = Regex.Match(log, @"\[battle\] victory after (\d+) turns").Groups[1].Value;
        Assert.Contains($"[store] battle victory after {turns} turns", log, StringComparison.Ordinal);
        foreach (var enemy in new[] { "Enemy1", "Enemy2", "Enemy3" })
        {
            AssertInOrder(log, $"[battle] {enemy} falls", $"[battle] {enemy} is gone", "[battle] victory after");
        }

        Assert.Matches(@"\[battle\] Enemy\d uses Claw on Hero\d: (-\d+|miss)", log);

        // The panel over the field, its gold band and title; the enemies' side empty, a hero still standing.
        var panel = Top(won, 375, 190, 530, 285);
        var (dark, gold, red, blue) = (won.Share(panel, c => c.R + c.G + c.B < 0.45f), won.Share(Top(won, 560, 232, 160, 50), Gold),
            won.Share(Top(won, 920, 180, 360, 380), Red), won.Share(Top(won, 100, 230, 280, 330), Blue));
        Assert.True(dark > 0.5f && gold > 0.08f, $"the dark victory panel in the middle ({dark:P0}) and its gold title ({gold:P1})");
        Assert.True(red < 0.005f && blue > 0.02f, $"no enemy left on the right ({red:P1} red), a hero still on the left ({blue:P1} blue)");
    }

    [WindowFact]
    public void A_lost_connection_shows_the_box_and_the_battle_resumes_where_the_server_has_it_once_it_is_back()
    {
        // The client talks to the game server through a relay: stopping the relay is the server going away while
        // it keeps the battle; starting it again is the server coming back.
        using var relay = new LoopbackRelay(_server.Port);
        var run = Path.Combine(_folder, "lost");
        var playing = Task.Run(() => BattleGame.Run(_folder, "lost", relay.Port, BattleGame.Taps(SLASH, BAR_Y, 1.5, 1, 60), "[battle] turn 3: choose a skill"));
        var log = Path.Combine(run, "log.txt");
        WaitForLine(log, "[battle] turn 2: choose a skill", playing);
        relay.Stop();
        WaitForLine(log, "[battle] connection lost", playing);
        relay.Start();
        var (text, shot) = Waits.Result(playing, 120, "the battle to go on after the connection came back");

        // The host's connection logs the relay's close as a read error; nothing else may be one.
        BattleGame.AssertNoError(text, "[ NetTransfer ]");
        AssertInOrder(text, "[battle] turn 2: choose a skill", "[battle] connection lost", "[server] online as Ada", "[battle] resumed",
            "[battle] turn 2: choose a skill", "[battle] Hero1 uses Slash on Enemy1: ", "[battle] turn 3: choose a skill");
        Assert.True(Pixel(shot, 505, 640).B > 0.7f, $"the bar usable again in the next turn: {Pixel(shot, 505, 640)}");
        Assert.True(shot.Share(Top(shot, 375, 230, 530, 200), c => c.R > 0.1f && c.R > 1.6f * c.B && c.R + c.G + c.B < 0.5f) < 0.3f, "the box gone");

        // While the connection is down the box says so, over the field, with its Leave button.
        relay.Stop();
        var input = BattleGame.Taps(SLASH, BAR_Y, 1.5, 1, 60);
        var (boxLog, box) = BattleGame.Run(_folder, "box", relay.Port, input, "[battle-test] box shown", BOX_DRIVER);
        Assert.Contains("[battle] connection lost", boxLog, StringComparison.Ordinal);
        var panel = Top(box, 400, 250, 480, 170);
        Assert.True(box.Share(panel, c => c.R > 0.08f && c.R > 1.6f * c.B && c.R + c.G + c.B < 0.5f) > 0.5f, "the box's dark red over the field");
        Assert.True(box.Share(Top(box, 560, 368, 160, 36), c => c.R > 0.4f && c.G < 0.3f) > 0.3f, "its Leave button");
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

    /// <summary>Waits until the running program's log has a line; fails early when the program has ended.</summary>
    private static void WaitForLine(string log, string line, Task playing) => Waits.Until(
        () => playing.IsCompleted || (File.Exists(log) && ReadShared(log).Contains(line, StringComparison.Ordinal)), 90, line);

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static void AssertInOrder(string log, params string[] lines)
    {
        var at = 0;
        foreach (var line in lines)
        {
            var found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' after the earlier lines in the log:\n{log}");
            at = found + line.Length;
        }
    }

    private static float Number(Group group) => float.Parse(group.Value, CultureInfo.InvariantCulture);

    /// <summary>A pixel given from the top-left of the picture.</summary>
    private static Color Pixel(Screenshot shot, float x, float y) => shot.At(x, shot.Height - 1 - y);

    /// <summary>A rectangle given from the top-left of the picture, as the screenshot's bottom-left one.</summary>
    private static Rect Top(Screenshot shot, float x, float y, float w, float h) => new(x, shot.Height - y - h, w, h);

    private static string Holding(string caster, double at, string effect, double effectTime) => HOLDING_DRIVER
        .Replace("{CASTER}", caster, StringComparison.Ordinal)
        .Replace("{AT}", at.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{EFFECT}", effect, StringComparison.Ordinal)
        .Replace("{EFFECT_TIME}", effectTime.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private (string Log, Screenshot Shot) Run(string name, string input, string when, string driver = BattleGame.PLAIN) =>
        BattleGame.Run(_folder, name, _server.Port, input, when, driver);
}
