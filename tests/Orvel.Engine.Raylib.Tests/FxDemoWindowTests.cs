using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Engine.Raylib.Tests;

/// <summary>
/// The battle preview run by the real program in a window, its Lua driver playing the characters' actions and the
/// slash, fire bolt and hit spark effects: the log has every beat, and the screenshot at the first hit shows the
/// two sides and the glow of the effects where they play.
/// </summary>
/// <remarks>The client's components live in the program, so the test starts the built program (orvel.dll).</remarks>
public sealed class FxDemoWindowTests : IDisposable
{
    private const string DEMO = "Assets/Art/Scene/FxDemo/";
    private const string HIT = "[fxdemo] Enemy A plays hit with fx_hit_spark and -123";
    private const string HELD = "[fxdemo-test] game time held";

    /// <summary>
    /// The game driver of the run: the preview's driver, with game time stopped in the frame of the first hit, so the
    /// picture shows that moment however slowly the frames come (the effects run on game time). The spark born in
    /// that frame would still advance by the frame's own length, which under load outlives its flash, so it is set
    /// to a sixtieth of a second in and left paused.
    /// </summary>
    private const string HOLDING_DRIVER = """
        local driver = require 'fxdemo_driver'
        local write = print
        print = function(text, ...)
          write(text, ...)
          if Engine.Time.timeScale > 0 and tostring(text):find('plays hit', 1, true) then
            Engine.Time.timeScale = 0
            Engine.SceneObject.Find('fx_hit_spark'):GetComponent('ParticleSystem'):Simulate(1 / 60)
            write('[fxdemo-test] game time held')
          end
        end
        return driver
        """;
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-fxdemo-").FullName;

    [WindowFact]
    public void The_battle_preview_plays_its_beats_and_its_effects_glow_over_the_characters()
    {
        var (log, shot) = Run("hit", HELD);

        foreach (var beat in new[]
        {
            "[fxdemo] ready: 2 heroes, 2 enemies born",
            "[fxdemo] Hero A plays attack_1 with fx_slash at fx_weapon_r",
            HIT,
        })
        {
            Assert.Contains(beat, log, StringComparison.Ordinal);
        }

        // Every action played, every bolt stopped and every number found its popup.
        Assert.DoesNotContain("cannot play", log, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot stop", log, StringComparison.Ordinal);
        Assert.DoesNotContain("no damage number", log, StringComparison.Ordinal);

        // Top-left rectangles of the 1280 × 720 picture, turned into the screenshot's bottom-left ones.
        Rect Top(float x, float y, float w, float h) => new(x, shot.Height - y - h, w, h);
        var heroSide = Top(220, 200, 320, 400);
        var enemySide = Top(740, 200, 320, 400);
        Assert.True(shot.Share(heroSide, c => c.B > 0.6f && c.R < 0.35f) > 0.03f, "the heroes' blue armour on the left");
        Assert.True(shot.Share(enemySide, c => c.R > 0.55f && c.G < 0.25f && c.B < 0.25f) > 0.03f, "the enemies' red armour on the right");

        // The hit spark and flash at the struck enemy's chest: near-white and gold additive light.
        var (_, calm) = Run("calm", "[fxdemo] ready");
        static bool Glowing(Color c) => c.R > 0.93f && c.G > 0.78f && c.B > 0.45f;
        var struck = Top(780, 220, 240, 220);
        var (lit, before) = (shot.Share(struck, Glowing), calm.Share(struck, Glowing));
        Assert.True(lit > 0.02f && lit > 4 * before, $"the hit's glow at the enemy: {lit:P1} of bright pixels against {before:P1} before any effect");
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

    /// <summary>Runs the preview as the game until a log line, and returns the log and the picture taken then.</summary>
    private (string Log, Screenshot Shot) Run(string name, string when)
    {
        // The preview is the scene the host loads after booting, and its driver (held at the first hit) is the Lua game.
        var run = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
        var content = DemoProgram.PrepareContent(run, DEMO + "FxDemo.scene.json");
        File.Copy(Path.Combine(content, DEMO, "fxdemo_driver.lua"), Path.Combine(content, "Assets/Dev/Lua/fxdemo_driver.lua"));
        File.WriteAllText(Path.Combine(content, "Assets/Dev/Lua/game_driver.lua"), HOLDING_DRIVER);
        return DemoProgram.Run(run, content, "--screenshot-when", when);
    }
}
