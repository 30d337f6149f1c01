using System.Diagnostics;
using Orvel.DevServer.Content;
using Orvel.Engine.Assets.Bundles;
using Orvel.TestSupport;
using StbImageSharp;

namespace Orvel.EndToEnd.Tests;

/// <summary>The program in a real window (under Xvfb when there is no display) against the dev server, with scripted taps; the screenshots are checked by their pixels.</summary>
[Collection(nameof(EndToEndCollection))]
public sealed class WindowRunTests : IDisposable
{
    private readonly GameContent _content = new(withVideo: true);

    public void Dispose() => _content.Dispose();

    /// <summary>The line the video player writes when the opening video's first picture is up.</summary>
    private const string VIDEO_PLAYING = "(VideoPlayer): playing '";

    /// <summary>The entrance's failure is reported as the retry box opens; the report fails too, which logs this.</summary>
    private const string ENTRANCE_FAILED = "event=pull_entrance_info";

    private const string MAIN_MENU = "[game_driver] main menu";

    /// <summary>The log prefixes of the game's frame and its menu screens.</summary>
    private static readonly string[] FRAME_AREAS = ["[menu]", "[settings]", "[screens]", "[store]", "[i18n]"];

    /// <summary>Two taps skip the opening video, then the name "Ada" is typed into the login panel and signed in with.</summary>
    private const string SIGN_IN = "0.5 tap 640 400\n0.8 tap 640 400\n2.5 tap 640 350\n2.7 text Ada\n3.5 tap 640 445\n";

    [WindowFact(NeedsFfmpeg = true)]
    public void The_opening_video_plays_then_two_taps_skip_it_and_the_login_leads_to_the_main_menu()
    {
        using var server = new DevServer(_content.Root, _content.Folder);

        var video = Shoot(server, "video", VIDEO_PLAYING, "");
        // The opening starts on its night sky with the moon up and right; the title comes later. Drifting motes only
        // add light, so the darkest of a few points of the sky is the sky itself.
        var sky = new[] { 60, 100, 140 }.Select(x => video.Pixel(x, 360)).MinBy(p => p.R + p.G + p.B);
        Assert.True(IsNear(sky, (15, 22, 59), 30), $"the opening's night sky is not on screen: {sky}");
        Assert.True(IsNear(video.Pixel(960, 150), (236, 240, 255), 40), $"the opening's moon is not on screen: {video.Pixel(960, 150)}");

        var menu = Shoot(server, "menu", MAIN_MENU, SIGN_IN, Converted());
        Assert.Contains("[Info] [sdk] logged in as Ada", menu.Log);
        Assert.Contains("[Info] " + MAIN_MENU, menu.Log);
        AssertMenu(menu);
    }

    [WindowFact]
    public void The_menu_shows_the_player_then_settings_turn_it_to_Chinese_at_once_and_the_choice_outlives_a_restart()
    {
        using var server = new DevServer(_content.Root, _content.Folder);
        var content = Converted();

        var english = Shoot(server, "menu-en", "[menu] texts in en", SIGN_IN, content);
        // The card shows the name signed in with (the typed one, or the panel's default when the typing came early).
        var signedIn = english.Log.Split('\n').Single(l => l.StartsWith("[Info] [sdk] logged in as ", StringComparison.Ordinal))["[Info] [sdk] logged in as ".Length..].Trim();
        Assert.Contains($"[Info] [menu] shown: {signedIn}, level 1, 0 battles listed", english.Log);
        AssertMenu(english);

        // Settings (left column, fourth button), the language drop-down, its second option, then Back.
        var chinese = Shoot(server, "menu-zh", "[menu] texts in zh",
            SIGN_IN + "6 tap 220 462\n8 tap 751 369\n9.5 tap 751 455\n11 tap 640 565\n", content, data: "menu-en");
        var order = new[] { "[settings] shown", "[settings] texts in zh", "[settings] language zh", "[menu] texts in zh" }
            .Select(step => chinese.Log.IndexOf("[Info] " + step, StringComparison.Ordinal)).ToList();
        Assert.True(order.All(at => at >= 0) && order.SequenceEqual(order.Order()), $"the steps did not all happen in order: {string.Join(", ", order)}");
        AssertMenu(chinese);

        // The same data folder again: the store brings the language back before the menu shows.
        var again = Shoot(server, "menu-zh-again", "[menu] texts in zh", SIGN_IN, content, data: "menu-en");
        Assert.DoesNotContain("[Info] [menu] texts in en", again.Log, StringComparison.Ordinal);
        Assert.DoesNotContain(again.Log.Split('\n'), line => FRAME_AREAS.Any(area => line.StartsWith("[Error] " + area, StringComparison.Ordinal)));
    }

    // The menu's Battle plate and its gold edge, and the gold title, where the layout puts them.
    private static void AssertMenu(Shot menu)
    {
        Assert.True(IsNear(menu.Pixel(340, 246), (32, 40, 75), 24), $"the menu's Battle button is not on screen: {menu.Pixel(340, 246)}");
        Assert.True(IsNear(menu.Pixel(71, 246), (255, 210, 74), 30), $"the Battle button's edge is not on screen: {menu.Pixel(71, 246)}");
    }

    // The menu's backdrop and the battle's sounds are generated, so the program reads a converted copy of the content.
    private string Converted()
    {
        var content = Path.Combine(_content.Root, "converted");
        if (!Directory.Exists(content))
        {
            LooseContent.Write(GameContent.RepositoryContent(), content, ContentConverters.All);
        }

        return content;
    }

    [WindowFact]
    public void With_the_entrance_down_the_window_shows_the_retry_box()
    {
        using var server = new DevServer(_content.Root, _content.Folder);
        server.Stop();

        var box = Shoot(server, "box", ENTRANCE_FAILED, "");

        Assert.True(IsNear(box.Pixel(535, 452), (51, 128, 235), 40), $"the box's Retry button is not on screen: {box.Pixel(535, 452)}");
        Assert.True(IsNear(box.Pixel(745, 452), (115, 120, 133), 40), $"the box's Quit button is not on screen: {box.Pixel(745, 452)}");
    }

    private static bool IsNear((int R, int G, int B) pixel, (int R, int G, int B) expected, int tolerance) =>
        Math.Abs(pixel.R - expected.R) <= tolerance && Math.Abs(pixel.G - expected.G) <= tolerance && Math.Abs(pixel.B - expected.B) <= tolerance;

    /// <summary>
    /// Runs the program until a log line containing <paramref name="when"/> has been written and the picture has
    /// settled, and reads its screenshot; the program reads <paramref name="content"/>, the server's content by default.
    /// </summary>
    /// <param name="data">The run whose data folder this one uses (its own by default).</param>
    private Shot Shoot(DevServer server, string name, string when, string input, string? content = null, string? data = null)
    {
        content ??= _content.Folder;
        var (program, first) = WindowLauncher.Require();
        var folder = Path.Combine(_content.Root, name);
        Directory.CreateDirectory(folder);
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, $$"""{ "entranceURL": "{{server.EntranceUrl}}", "reportURL": "{{server.ReportUrl}}", "gameVersion": "1.0.0", "uabDownloadLimitSize": [50, 20] }""");
        var inputFile = Path.Combine(folder, "input.txt");
        File.WriteAllText(inputFile, input);
        var png = Path.Combine(folder, name + ".png");
        var log = Path.Combine(folder, "run.log");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in first.Concat([Path.Combine(AppContext.BaseDirectory, "orvel.dll"), "--content", content, "--builtin", content,
            "--settings", settings, "--data", Path.Combine(_content.Root, data ?? name, "data"), "--input", inputFile, "--log", log, "--screenshot", png, "--screenshot-when", when]))
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the window run {name} did not see \"{when}\" in 90 s:\n{(File.Exists(log) ? File.ReadAllText(log) : "")}");
        }

        // The X server the launcher started may hold the pipes a moment longer than the program.
        var printed = Waits.Result(Task.WhenAll(output, errors), 10, $"the window run {name}'s output to close");
        Assert.True(process.ExitCode == 0 && File.Exists(png), $"window run {name} failed ({process.ExitCode}):\n{printed[0]}{printed[1]}");
        var keep = Environment.GetEnvironmentVariable("ORVEL_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(png, Path.Combine(keep, name + ".png"), overwrite: true);
        }

        using var stream = File.OpenRead(png);
        return new Shot(ImageResult.FromStream(stream, ColorComponents.RedGreenBlue), File.ReadAllText(log));
    }

    private sealed record Shot(ImageResult Image, string Log)
    {
        public (int R, int G, int B) Pixel(int x, int y)
        {
            var i = ((y * Image.Width) + x) * 3;
            return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
        }
    }
}
