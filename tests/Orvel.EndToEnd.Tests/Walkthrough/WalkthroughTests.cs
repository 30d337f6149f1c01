using Orvel.TestSupport;
using Xunit.Abstractions;

namespace Orvel.EndToEnd.Tests.Walkthrough;

/// <summary>
/// The game as a player walks through it, in a window against the dev server (the content downloaded from it, the
/// battles' outcomes fixed by a seed): the opening video skipped, the sign-in, the menu, a battle won, a story scene
/// with a choice, a chat message with an item link and an emoji, the language changed, and a second start on the
/// same data folder that keeps it. One run pictures every stage as the game says it is up (play.txt follows the same
/// log lines); each picture is checked by rules a broken screen fails, and neither run may log an error.
/// </summary>
[Collection(nameof(EndToEndCollection))]
public sealed class WalkthroughTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>With this seed, Fire Bolt every turn wins in five turns (play.txt counts on it).</summary>
    private const int GAME_SEED = 7;

    private static readonly Rgb Gold = new(255, 210, 74);

    private static readonly Stage[] Stages =
    [
        new("video", "(VideoPlayer): playing '"),
        new("menu", "[menu] shown"),
        new("battle", "[battle] Fire Bolt: the bolt flies at"),
        new("victory", "[battle] victory after 5 turns"),
        new("story", "[story] choosing between 2"),
        new("chat", "[chat] message from Ada shown"),
        new("settings", "[settings] language zh"),
    ];

    private static readonly Stage[] RestartStages = [new("menu-zh", "[menu] shown")];

    private readonly GameContent _content = new(withVideo: true);

    public void Dispose() => _content.Dispose();

    [WindowFact(NeedsFfmpeg = true)]
    public void A_player_walks_from_the_opening_video_through_the_game_and_a_restart_keeps_the_setting()
    {
        using var server = new DevServer(_content.Root, _content.Folder, gameSeed: GAME_SEED);
        var data = Path.Combine(_content.Root, "data");

        var first = ProgramRun.Start(server, Path.Combine(_content.Root, "first"), data, Script("play.txt"), Stages);
        var second = ProgramRun.Start(server, Path.Combine(_content.Root, "second"), data, Script("restart.txt"), RestartStages);

        output.WriteLine($"peak memory: walkthrough {first.PeakMiB} MiB, restart {second.PeakMiB} MiB");
        Assert.Empty(first.Errors);
        Assert.Empty(second.Errors);
        var pictures = first.Pictures;
        Video(pictures["video"]);
        Menu(pictures["menu"]);
        Battle(pictures["battle"]);
        Victory(pictures["victory"]);
        Story(pictures["story"]);
        Chat(pictures["chat"]);
        Settings(pictures["settings"]);
        Assert.Contains("[i18n] language zh", second.Log, StringComparison.Ordinal);
        MenuInChinese(second.Pictures["menu-zh"], pictures["menu"]);
    }

    private static void Video(Picture video) =>
        AtLeast(video, new Area(0, 0, 200, 720), p => p.R > 200 && p.G < 80 && p.B < 80, 0.5, "the video's red bar");

    private static void Menu(Picture menu)
    {
        foreach (var (button, y) in new[] { ("Battle", 246), ("Story", 318), ("Chat", 390), ("Settings", 462), ("Quit", 534) })
        {
            Near(menu, 70, y, Gold, 30, $"the accent of the menu's {button} button");
            Near(menu, 330, y, new Rgb(33, 41, 76), 20, $"the menu's {button} button");
            AtLeast(menu, new Area(90, y - 14, 120, 28), p => p.Brightness > 200, 0.05, $"the {button} button's label");
        }

        AtLeast(menu, new Area(68, 62, 345, 48), IsGold, 0.1, "the menu's title");
        AtLeast(menu, new Area(804, 238, 100, 30), p => p.Brightness > 200, 0.05, "the player's name");
    }

    private static void Battle(Picture battle)
    {
        foreach (var (skill, x) in new[] { ("Slash", 412), ("Fire Bolt", 640), ("Heal", 867) })
        {
            Near(battle, x, 640, new Rgb(20, 38, 73), 25, $"the {skill} button of the skill bar");
        }

        Near(battle, 640, 689, Gold, 30, "the mark under the chosen Fire Bolt");
        AtLeast(battle, new Area(0, 60, 1280, 260), p => p.R > 180 && p.G < 70 && p.B < 70, 0.004, "the HP bars over the units");
        AtLeast(battle, new Area(0, 0, 1280, 600), p => p.R > 235 && p.G > 225 && p.B > 170, 0.003, "the bolt's glow");
    }

    private static void Victory(Picture victory)
    {
        AtLeast(victory, new Area(555, 230, 170, 50), IsGold, 0.1, "the victory panel's title");
        Near(victory, 560, 418, new Rgb(49, 74, 123), 25, "the victory panel's Continue button");
        AtLeast(victory, new Area(580, 408, 120, 22), p => p.Brightness > 200, 0.05, "the Continue button's label");
    }

    private static void Story(Picture story)
    {
        foreach (var (choice, y) in new[] { ("first", 319), ("second", 401) })
        {
            Near(story, 400, y, new Rgb(68, 25, 50), 25, $"the {choice} choice");
            AtLeast(story, new Area(490, y - 14, 300, 28), p => p.Brightness > 200, 0.05, $"the {choice} choice's text");
        }

        AtLeast(story, new Area(90, 535, 540, 30), p => p.Brightness > 200, 0.05, "the message window's text");
    }

    private static void Chat(Picture chat)
    {
        Near(chat, 200, 505, new Rgb(40, 45, 57), 15, "the sent message's row");
        AtLeast(chat, new Area(187, 478, 128, 22), p => p.B > 200 && p.R < 160, 0.05, "the link of the item's name");
        AtLeast(chat, new Area(66, 470, 1082, 36), p => p.R > 200 && p.G > 150 && p.B < 110, 0.001, "the emoji's picture");
        Near(chat, 1137, 638, new Rgb(56, 140, 255), 40, "the Send button");
    }

    private static void Settings(Picture settings)
    {
        AtLeast(settings, new Area(560, 125, 160, 45), IsGold, 0.1, "the settings' title");
        Near(settings, 750, 380, new Rgb(50, 64, 110), 30, "the language drop-down, closed again");
        AtLeast(settings, new Area(595, 358, 60, 24), p => p.Brightness > 200, 0.05, "the chosen language");
    }

    /// <summary>The same menu, its buttons where they were, their labels in the other language.</summary>
    private static void MenuInChinese(Picture chinese, Picture english)
    {
        Menu(chinese);
        foreach (var y in new[] { 246, 318, 390, 462, 534 })
        {
            var changed = chinese.Difference(english, new Area(90, y - 14, 150, 28));
            Assert.True(changed > 0.05, $"the menu's label at y {y} reads as before the restart ({changed:P1} changed): the language was not kept");
        }
    }

    private static bool IsGold(Rgb p) => p.IsNear(Gold, 60);

    private static void Near(Picture picture, int x, int y, Rgb expected, int tolerance, string what)
    {
        var seen = picture.Pixel(x, y);
        Assert.True(seen.IsNear(expected, tolerance), $"{what} is not on screen: {seen} at ({x}, {y}), not near {expected} ({picture.File})");
    }

    private static void AtLeast(Picture picture, Area area, Func<Rgb, bool> match, double share, string what)
    {
        var seen = picture.Share(area, match);
        Assert.True(seen >= share, $"{what} is not on screen: {seen:P2} of {area} matches, at least {share:P2} expected ({picture.File})");
    }

    private static string Script(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Walkthrough", name));
}
