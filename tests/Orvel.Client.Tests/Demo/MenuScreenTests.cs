using Orvel.Client.Tests.Lua;
using Orvel.Engine.Core;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Demo;

/// <summary>The shipped main menu over the shipped content, fed from the store.</summary>
public sealed class MenuScreenTests
{
    [Fact]
    public void The_menu_shows_the_stored_player_and_battles_offers_the_story_place_and_retexts_at_once_on_a_language_change()
    {
        using var host = MenuContent();
        TestHost.Run("""
            local store, screens = require 'game/store', require 'game/screens'
            store.setName('Ada')
            for _, b in ipairs{ { 'victory', 6 }, { 'defeat', 9 }, { 'victory', 5 }, { 'victory', 7 } } do
              store.recordBattle{ outcome = b[1], turns = b[2] }
            end
            store.setStoryProgress{ label = 'Forest', labels = { 'Chapter1', 'Forest' }, choices = { 'Forest' } }
            screens.register('menu', require 'screens/menu')
            screens.show('menu')
            """);

        // Reads the labels afresh on each call. A missing node or label yields its path in angle
        // brackets, so a failed comparison shows which one is absent.
        string[] Texts() => [.. new[] { "Battle/Text", "Story/Text", "Story/Hint", "Panel/PlayerName", "Panel/PlayerLevel", "Panel/Battle1", "Panel/Battle2", "Panel/Battle4", "Panel/Battle5" }
            .Select(path => host.Engine.Find("MainMenu/" + path)?.GetComponent<TextLabel>()?.Text ?? $"<no {path}>")];

        Assert.True(host.Lines(LogLevel.Error).Count == 0, string.Join("\n", host.Lines(LogLevel.Error)));
        // Battles are listed newest first: the last one recorded, 7 turns, is `Battle1`. The
        // defeat in 9 turns would be `Battle3`, which is not read here, and `Battle5` is empty
        // because only four were recorded.
        Assert.Equal(["Battle", "Continue story", "left at the forest", "Ada", "Level 2  ·  3 won, 1 lost",
            "Victory in 7 turns", "Victory in 5 turns", "Victory in 6 turns", ""], Texts());

        TestHost.Run("require('game/i18n').setLanguage('zh')");
        // No frame is stepped between the language change and this read, so the labels must change
        // within the `setLanguage` call itself.
        Assert.Equal(["战斗", "继续剧情", "停在 森林", "Ada", "等级 2  ·  胜 3 负 1",
            "胜利，用了 7 回合", "胜利，用了 5 回合", "胜利，用了 6 回合", ""], Texts());

        // Closed, the menu no longer listens: a later change neither fails nor touches what is left.
        TestHost.Run("require('game/screens').register('other', { open = function() return {} end }); require('game/screens').show('other'); require('game/i18n').setLanguage('en')");
        host.Frames(2);
        Assert.Null(host.Engine.Find("PlayerName"));
        // Only bracketed lines of warning level or above count, and those that mention the
        // backdrop picture are let through.
        Assert.DoesNotContain(host.Logs, e => e.Level >= LogLevel.Warning && e.Text.StartsWith('[') && !e.Text.Contains("MenuBackdrop", StringComparison.Ordinal));
    }

    // The menu's modules and templates as shipped; the pictures and the click the content build makes from sources
    // stand in as a 1 × 1 picture and a silent sound.
    private static TestHost MenuContent()
    {
        var host = DemoLua.With(["game/store", "game/i18n", "game/screens", "util/step_aside", "screens/menu", "lang/menu"]);
        var content = RepositoryFolder.Content();
        Directory.CreateDirectory(Path.Combine(host.ContentRoot, "Assets/Art/UI/Menu"));
        Directory.CreateDirectory(Path.Combine(host.ContentRoot, "Assets/Art/Audio/SFX"));
        File.WriteAllBytes(Path.Combine(host.ContentRoot, "Assets/Art/UI/Menu/MenuBackdrop.png"), Convert.FromBase64String(PIXEL));
        File.WriteAllBytes(Path.Combine(host.ContentRoot, "Assets/Art/Audio/SFX/click.wav"), SilentWav());
        foreach (var template in new[] { "MainMenu", "MenuButton" })
        {
            // The relative path is the same in the repository and in the host's content root, so
            // the templates are found under their shipped names.
            var path = $"Assets/Art/UI/Menu/{template}.template.json";
            host.Write(path, File.ReadAllText(Path.Combine(content, path)));
        }

        return host;
    }

    private const string PIXEL = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";

    /// <summary>
    /// Builds a 46-byte PCM file: one channel, 8000 samples a second, 16 bits each, hence 16000
    /// bytes a second and 2 bytes a block. The data is a single zero sample of 2 bytes, and the
    /// RIFF size is 36 header bytes plus those 2.
    /// </summary>
    private static byte[] SilentWav()
    {
        using var bytes = new MemoryStream();
        using var w = new BinaryWriter(bytes);
        w.Write("RIFF"u8); w.Write(36 + 2); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(2); w.Write((short)0);
        w.Flush();
        return bytes.ToArray();
    }
}
