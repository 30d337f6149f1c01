/*
 * Takes a client through startup against a dev server: cleanly, then with the entrance stopped,
 * the minimum version raised, the download limits varied, a bundle damaged or the Lua entry
 * broken. A test creates the server on its own content copy, then the client, and steps it with
 * RunUntil, RunFrames or RunToReady. Outcomes are read from the startup state, the message boxes,
 * the log and the events the server received. Content edits must come before the server is
 * created, and a fault the client should meet before the client is.
 */
using System.Security.Cryptography;
using Orvel.Client.Startup;
using Orvel.Engine.Core;

namespace Orvel.EndToEnd.Tests;

[Collection(nameof(EndToEndCollection))]
public sealed class StartupFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so a file written or a cache filled by one
    /// case is not seen by another.
    /// </summary>
    private readonly GameContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_fresh_client_downloads_the_content_logs_in_and_a_second_start_downloads_nothing()
    {
        using var server = new DevServer(_content.Root, _content.Folder);
        // The first client is disposed before the second is created, while the cache folder stays;
        // that folder is what lets the second start download nothing.
        using (var first = new ClientRun(server, _content.Cache))
        {
            first.RunToReady("ready to enter");
            first.RunUntil(() => first.LogTexts().Contains("[Info] [game_driver] main menu"), "the main menu");
            Assert.Contains("[Info] [sdk] logged in as Player", first.LogTexts());
            Assert.Contains(first.LogTexts(), l => l.StartsWith("[Info] EntranceInfo: {", StringComparison.Ordinal));
        }

        var download = server.WaitForReport(r => (string?)r["event"] == "download_asset", "download_asset");
        Assert.Equal("True", (string?)download["success"]);
        Assert.NotEqual("0 B", (string?)download["download_size"]);
        server.WaitForReport(r => (string?)r["event"] == "init_lua", "init_lua");
        // Each event is its own request, sent and forgotten: they may arrive in any order.
        Assert.Equal(
            new[] { "check_asset_version", "download_asset", "init_lua", "pull_entrance_info", "start_game" },
            server.Reports().Select(r => (string?)r["event"]).Order());
        Assert.All(server.Reports(), r => Assert.Equal("True", (string?)r["success"]));
        // As arrival order is not fixed, this may be any of the five events; the device fields are
        // expected on whichever came first.
        var start = server.Reports()[0];
        Assert.Equal(("Desktop", "Desktop"), ((string?)start["device_model"], (string?)start["device_type"]));

        // Drops the first run's events, or the wait below would match the first download_asset,
        // whose size is not 0 B.
        File.Delete(server.ReportFile);
        using (var second = new ClientRun(server, _content.Cache))
        {
            second.RunToReady("ready to enter again");
        }

        var again = server.WaitForReport(r => (string?)r["event"] == "download_asset", "a second download_asset");
        Assert.Equal(("True", "0 B"), ((string?)again["success"], (string?)again["download_size"]));
    }

    [Fact]
    public void With_the_entrance_down_the_retry_box_waits_and_retry_goes_on_once_it_is_back()
    {
        using var server = new DevServer(_content.Root, _content.Folder);
        // The server is created and then stopped, so the client can be set up from it while
        // nothing answers at the entrance.
        server.Stop();
        using var client = new ClientRun(server, _content.Cache);

        client.RunUntil(() => MessageBox.Shown.Count == 1, "the entrance failure box");
        var box = client.Box();
        Assert.Equal(StartupStateType.Entrance, client.State);
        Assert.Equal(LoginI18N.GetText("GetEntranceInfoError"), Text(box, "Content/Text"));
        Assert.Equal((LoginI18N.GetText("Retry"), LoginI18N.GetText("Quit")), (Text(box, "Buttons/Ok/Text"), Text(box, "Buttons/No/Text")));

        // The entrance must be back before the press, since Ok is the retry button here.
        server.Start();
        Press(box, "Buttons/Ok");
        client.RunToReady("ready to enter after the retry");
        var reports = server.Reports();
        Assert.Equal("pull_entrance_info", (string?)reports[0]["event"]);
        Assert.Equal("True", (string?)server.WaitForReport(r => (string?)r["event"] == "init_lua", "init_lua")["success"]);
    }

    [Fact]
    public void An_invalid_client_version_shows_the_version_box_and_never_checks_the_content()
    {
        using var server = new DevServer(_content.Root, _content.Folder, minimumClientVersion: "9.0.0");
        using var client = new ClientRun(server, _content.Cache);

        client.RunUntil(() => MessageBox.Shown.Count == 1, "the version box");
        Assert.Equal(LoginI18N.GetText("InvalidGameVersion"), Text(client.Box(), "Content/Text"));
        var opened = new List<string>();
        // Subscribed before the press, so the opened address cannot be missed.
        client.Engine.Application.UrlOpened += opened.Add;
        Press(client.Box(), "Buttons/Ok");
        client.RunUntil(() => opened.Count > 0, "the package page");
        // Gives a wrong further step time to show: a second page, a quit, a state change or a
        // content check.
        client.RunFrames(30);

        Assert.Equal(StartupStateType.GameVersion, client.State);
        Assert.Equal([$"http://127.0.0.1:5800/package/"], opened);
        Assert.False(client.Engine.Application.QuitRequested);
        Assert.DoesNotContain(server.Reports(), r => (string?)r["event"] == "check_asset_version");
    }

    /// <summary>
    /// On Carrier the limit is 0, so the download exceeds it and the box is expected. On LocalArea
    /// the limit of 100 applies and the content stays within it. None expects no box even with both
    /// limits at 0.
    /// </summary>
    [Theory]
    [InlineData(NetworkReach.Carrier, 100, 0, true)]
    [InlineData(NetworkReach.LocalArea, 100, 0, false)]
    [InlineData(NetworkReach.None, 0, 0, false)]
    public void A_large_update_asks_only_above_the_current_networks_limit(NetworkReach network, int wifiLimit, int carrierLimit, bool asks)
    {
        using var server = new DevServer(_content.Root, _content.Folder);
        using var client = new ClientRun(server, _content.Cache, network, wifiLimit, carrierLimit);

        // Ends on either outcome, so a case without a box does not wait for one; the assertion
        // below then decides which outcome was right.
        client.RunUntil(() => MessageBox.Shown.Count == 1 || client.State == StartupStateType.SDK, "a box or the login");

        Assert.Equal(asks, MessageBox.Shown.Count == 1);
        if (asks)
        {
            // Only the tip's first ten characters are compared, so the rest of the shown text may
            // differ from the stored one.
            Assert.StartsWith(LoginI18N.GetText("DownloadingAssetTip")![..10], Text(client.Box(), "Content/Text"));
            Assert.Equal(StartupStateType.Download, client.State);
            Press(client.Box(), "Buttons/Ok");
        }

        client.RunToReady("ready to enter");
    }

    [Fact]
    public void A_corrupted_bundle_shows_the_download_box_and_confirm_after_the_fix_completes_the_download()
    {
        // Random bytes hardly compress, so this file of 400,000 Base64 characters is meant to make
        // its bundle the largest, the one picked below.
        _content.Write("Assets/Art/Demo/Noise.bin", Convert.ToBase64String(RandomNumberGenerator.GetBytes(300_000)));
        using var server = new DevServer(_content.Root, _content.Folder);
        var bundle = Directory.EnumerateFiles(Path.Combine(server.Output, "bundles")).OrderByDescending(f => new FileInfo(f).Length).First();
        var good = File.ReadAllBytes(bundle);
        var bad = (byte[])good.Clone();
        // Flipping every bit of the middle byte always changes it and keeps the file's length, so
        // a check of size alone would not notice.
        bad[bad.Length / 2] ^= 0xFF;
        File.WriteAllBytes(bundle, bad);
        using var client = new ClientRun(server, _content.Cache);

        client.RunUntil(() => MessageBox.Shown.Count == 1, "the download failure box");
        Assert.Equal(LoginI18N.GetText("DownloadAssetFileError"), Text(client.Box(), "Content/Text"));
        var failed = server.WaitForReport(r => (string?)r["event"] == "download_asset", "the failed download_asset");
        Assert.Equal("False", (string?)failed["success"]);
        Assert.False(string.IsNullOrEmpty((string?)failed["error"]));

        // The good bytes go back before Ok is pressed, because the press starts the download
        // again.
        File.WriteAllBytes(bundle, good);
        Press(client.Box(), "Buttons/Ok");
        client.RunToReady("ready to enter after the fix");
        // The failed event is still among the reports, so the wait also asks for success; the
        // event name alone would match the old one.
        server.WaitForReport(r => (string?)r["event"] == "download_asset" && (string?)r["success"] == "True", "the successful download_asset");
    }

    [Fact]
    public void A_lua_error_in_the_entry_is_reported_once_and_the_flow_stays_in_lua()
    {
        // The message holds spaces, & and =, which have a meaning in encoded form data, so the
        // check below also shows that the error text arrives whole.
        _content.Write("Assets/Dev/Lua/util/cs_entry.lua", "error('the entry & its = sign broke')");
        using var server = new DevServer(_content.Root, _content.Folder);
        using var client = new ClientRun(server, _content.Cache);

        client.RunUntil(() => client.State == StartupStateType.Lua, "the Lua state");
        // Leaves time for a repeated report, a box or a move to another state, which the
        // assertions below rule out.
        client.RunFrames(30);

        var failure = server.WaitForReport(r => (string?)r["event"] == "init_lua", "init_lua");
        Assert.Equal("False", (string?)failure["success"]);
        Assert.Contains("the entry & its = sign broke", (string?)failure["error"]);
        Assert.Single(server.Reports(), r => (string?)r["event"] == "init_lua");
        Assert.Equal(StartupStateType.Lua, client.State);
        Assert.Empty(MessageBox.Shown);
    }

    [Fact]
    public void The_report_sink_decodes_escaped_values_back_to_the_text_sent()
    {
        using var server = new DevServer(_content.Root, _content.Folder);
        using var client = new ClientRun(server, _content.Cache);
        // The report address is not set from the beginning, so tracking waits until startup has
        // filled it in.
        client.RunUntil(() => Report.ReportURL is not null, "the report address");
        // Mixes separators, a space, a percent sign and Chinese text; a + sent unescaped, for
        // example, would be read back as a space in form data.
        const string VALUE = "a&b=c d 中文 100% ?/#+";

        Report.Track("custom", new Dictionary<string, object?> { ["note"] = VALUE, ["flag"] = false });
        client.RunUntil(() => server.Reports().Any(r => (string?)r["event"] == "custom"), "the custom report", 10);

        var custom = server.Reports().Single(r => (string?)r["event"] == "custom");
        Assert.Equal((VALUE, "False"), ((string?)custom["note"], (string?)custom["flag"]));
        // The test passes only note and flag, so time is added on the way; it must parse as a
        // whole number.
        Assert.True(int.TryParse((string?)custom["time"], out _));
    }

    /// <summary>
    /// The box must be showing, with its dialog built; a wrong path or a missing label throws and
    /// fails the test.
    /// </summary>
    private static string Text(MessageBox box, string path) =>
        box.Dialog!.Node.Find(path)!.Owner.GetComponent<Orvel.Engine.UI.TextLabel>()!.Text;

    /// <summary>
    /// Raises the button's click event directly, so no pointer position or hit test takes part.
    /// </summary>
    private static void Press(MessageBox box, string path) =>
        box.Dialog!.Node.Find(path)!.Owner.GetComponent<Orvel.Engine.UI.Button>()!.Clicked.Raise();
}
