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
        new("battle", "[battle] Hero2 plays Fire Bolt on Enemy1"),
        new("victory", "[battle] victory after 5 turns"),
        new("story", "[story] choosing between 2"),
        new("chat", "[chat] message from Ada shown"),
        new("card", "[chat] item card potion shown"),
        new("settings", "[settings] language zh"),
    ];

    private static readonly Stage[] RestartStages = [new("menu-zh", "[menu] shown")];

    private readonly GameContent _content = new(withVideo: true);

    /// <summary>Every rule a picture breaks, so one run tells all that is wrong.</summary>
    private readonly List<string> _broken = [];

    public void Dispose() => _content.Dispose();

    [WindowFact(NeedsFfmpeg = true)]
    public void A_player_walks_from_the_opening_video_through_the_game_and_a_restart_keeps_the_setting()
    {
        using var server = new DevServer(_content.Root, _content.Folder, gameSeed: GAME_SEED);
        var data = Path.Combine(_content.Root, "data");

        var first = ProgramRun.Play(server, Path.Combine(_content.Root, "first"), data, Script("play.txt"), Stages);
        var second = ProgramRun.Play(server, Path.Combine(_content.Root, "second"), data, Script("restart.txt"), RestartStages);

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
        Card(pictures["card"]);
        Settings(pictures["settings"]);
        MenuInChinese(second.Pictures["menu-zh"], pictures["menu"]);

        // What a picture cannot show: the skills' results played, with the server's numbers, to the enemies' end.
        foreach (var line in new[] { "[battle] Hero2 uses Fire Bolt on Enemy", "falls", "dissolves", "[store] battle victory after 5 turns" })
        {
            Check(first.Log.Contains(line, StringComparison.Ordinal), $"the battle did not log \"{line}\"");
        }

        Assert.True(_broken.Count == 0, "the pictures break their rules:\n" + string.Join("\n", _broken));
        Assert.Contains("[i18n] language zh", second.Log, StringComparison.Ordinal);
    }

    /// <summary>The opening's first moments: a night sky with the moon, before the title lights.</summary>
    private void Video(Picture video)
    {
        var sky = new[] { (100, 360), (200, 300), (500, 250) }.Select(p => video.Pixel(p.Item1, p.Item2)).MinBy(p => p.Brightness);
        Check(sky.IsNear(new Rgb(15, 22, 59), 30), $"the opening's night sky is not on screen: {sky} ({video.File})");
        AtLeast(video, Area.Around(960, 150, 40, 40), p => p.B > 220 && p.R > 200, 0.5, "the opening's moon");
    }

    private void Menu(Picture menu)
    {
        foreach (var (button, y) in new[] { ("Battle", 246), ("Story", 318), ("Chat", 390), ("Settings", 462), ("Quit", 534) })
        {
            Near(menu, 70, y, Gold, 30, $"the accent of the menu's {button} button");
            Near(menu, 240, y, new Rgb(33, 41, 76), 20, $"the menu's {button} button");
            AtLeast(menu, new Area(90, y - 14, 120, 28), p => p.Brightness > 200, 0.03, $"the {button} button's label");
        }

        AtLeast(menu, new Area(68, 62, 345, 48), IsGold, 0.1, "the menu's title");
        AtLeast(menu, new Area(804, 238, 100, 30), p => p.Brightness > 200, 0.05, "the player's name");
    }

    private void Battle(Picture battle)
    {
        foreach (var (skill, x) in new[] { ("Slash", 412), ("Fire Bolt", 640), ("Heal", 867) })
        {
            // Most of a patch of the plate, not one pixel: a skill's screen noise streaks over the whole picture.
            AtLeast(battle, Area.Around(x, 640, 80, 16), p => p.IsNear(new Rgb(20, 38, 73), 25), 0.6, $"the {skill} button of the skill bar");
        }

        Near(battle, 640, 689, Gold, 30, "the mark under the chosen Fire Bolt");
        AtLeast(battle, new Area(0, 60, 1280, 260), p => (p.R > 180 && p.G < 70 && p.B < 70) || (p.G > 170 && p.R < 110 && p.B < 130), 0.004, "the HP bars over the units (the enemies' red, the heroes' green)");

        // Whichever camera the skill has cut to, the heroes in blue stand left and the enemies in red right.
        AtLeast(battle, new Area(0, 200, 640, 360), p => p.B > p.R + 30 && p.B > 70 && p.B > p.G + 20, 0.01, "the heroes");
        AtLeast(battle, new Area(560, 200, 720, 360), p => p.R > p.G + 60 && p.R > p.B + 60 && p.R > 90, 0.01, "the enemies");
    }

    private void Victory(Picture victory)
    {
        AtLeast(victory, new Area(555, 230, 170, 50), IsGold, 0.1, "the victory panel's title");
        Near(victory, 560, 418, new Rgb(49, 74, 123), 25, "the victory panel's Continue button");
        AtLeast(victory, new Area(580, 408, 120, 22), p => p.Brightness > 200, 0.05, "the Continue button's label");
    }

    private void Story(Picture story)
    {
        foreach (var (choice, y) in new[] { ("first", 319), ("second", 401) })
        {
            Near(story, 400, y, new Rgb(68, 25, 50), 25, $"the {choice} choice");
            AtLeast(story, new Area(490, y - 14, 300, 28), p => p.Brightness > 200, 0.05, $"the {choice} choice's text");
        }

        AtLeast(story, new Area(90, 535, 540, 30), p => p.Brightness > 200, 0.05, "the message window's text");
    }

    private void Chat(Picture chat)
    {
        Near(chat, 200, 505, new Rgb(40, 45, 57), 15, "the sent message's row");
        AtLeast(chat, new Area(200, 480, 128, 22), p => p.B > 200 && p.R < 160, 0.05, "the link of the item's name");
        AtLeast(chat, new Area(66, 470, 1082, 36), p => p.R > 200 && p.G > 150 && p.B < 110, 0.001, "the emoji's picture");
        Near(chat, 1104, 638, new Rgb(56, 140, 255), 40, "the Send button");
    }

    /// <summary>The link's item card over the dimmed room: the potion's picture, its name, Close.</summary>
    private void Card(Picture card)
    {
        AtLeast(card, new Area(430, 270, 70, 70), p => p.R > 180 && p.G < 100 && p.B < 100, 0.1, "the card's potion");
        AtLeast(card, new Area(546, 245, 175, 30), IsGold, 0.1, "the card's item name");
        Near(card, 600, 469, new Rgb(61, 71, 97), 20, "the card's Close button");
        Check(card.Pixel(1104, 620).Brightness < 150, $"the room behind the card is not dimmed: Send is {card.Pixel(1104, 620)} ({card.File})");
    }

    private void Settings(Picture settings)
    {
        AtLeast(settings, new Area(605, 128, 70, 40), IsGold, 0.1, "the settings' title, in Chinese");
        Near(settings, 750, 380, new Rgb(50, 64, 110), 30, "the language drop-down, closed again");
        AtLeast(settings, new Area(595, 358, 60, 24), p => p.Brightness > 200, 0.05, "the chosen language");
    }

    /// <summary>The same menu, its buttons where they were, their labels in the other language.</summary>
    private void MenuInChinese(Picture chinese, Picture english)
    {
        Menu(chinese);
        foreach (var y in new[] { 246, 318, 390, 462, 534 })
        {
            var changed = chinese.Difference(english, new Area(90, y - 14, 150, 28));
            Check(changed > 0.05, $"the menu's label at y {y} reads as before the restart ({changed:P1} changed): the language was not kept");
        }
    }

    private static bool IsGold(Rgb p) => p.IsNear(Gold, 60);

    private void Near(Picture picture, int x, int y, Rgb expected, int tolerance, string what)
    {
        var seen = picture.Pixel(x, y);
        Check(seen.IsNear(expected, tolerance), $"{what} is not on screen: {seen} at ({x}, {y}), not near {expected} ({picture.File})");
    }

    private void AtLeast(Picture picture, Area area, Func<Rgb, bool> match, double share, string what)
    {
        var seen = picture.Share(area, match);
        Check(seen >= share, $"{what} is not on screen: {seen:P2} of {area} matches, at least {share:P2} expected ({picture.File})");
    }

    private void Check(bool holds, string broken)
    {
        if (!holds)
        {
            _broken.Add(broken);
        }
    }

    private static string Script(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Walkthrough", name));
}
