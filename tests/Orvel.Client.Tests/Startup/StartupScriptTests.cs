/*
 * Runs Lua snippets against the startup classes and checks the effect from C#, and the other way
 * round. The private Host method creates the startup host and then initialises the Lua runtime,
 * which the snippets need. Values cross the border in both directions: script tables become report
 * fields, script functions become callbacks, and C# objects come back as script results.
 */
using Orvel.Client.Startup;
using Orvel.Client.Tests.Lua;
using Orvel.Client.Tests.RemoteConsole;
using Orvel.Engine.UI;
using Orvel.Engine.Video;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.Startup;

/// <summary>The startup flow's classes driven from a script: reports, dialogs, texts, the entrance record, the video.</summary>
public sealed class StartupScriptTests
{
    [Fact]
    public void A_script_reports_the_fields_of_a_table_and_an_event_field_is_refused()
    {
        using var host = Host();
        using var server = new RawHttpCapture("ok");
        Report.ReportURL = $"http://127.0.0.1:{server.Port}/report";

        // Both forms of the fields, a table and a JSON text, go through the same check. The calls
        // are wrapped in pcall so the errors come back as values and the valid report after them
        // still runs.
        var refused = TestHost.Run("""
            local ok, err = pcall(Report.Track, 'shop', { event = 'x' })
            local okJson, errJson = pcall(Report.Track, 'shop', '{ "event": "x" }')
            Report.Track('shop_open', { tab = 'gems', level = 12, first = true })
            return ok, err, okJson, errJson
            """);
        host.FramesUntil(() => !server.Requests.IsEmpty, "the report");

        const string REFUSAL = "bad argument #2 to 'Report.Track' (the fields must not hold 'event': the event's name is the first argument)";
        Assert.Equal([false, REFUSAL, false, REFUSAL], refused);
        // The first request received is the valid one, which shows that the refused calls sent
        // nothing.
        Assert.True(server.Requests.TryDequeue(out var request));
        // The fields arrive sorted by name, not in the order the script wrote them, followed by
        // the event and the time.
        Assert.StartsWith("GET /report?first=True&level=12&tab=gems&event=shop_open&time=", request.Head, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_shows_a_box_with_localised_texts_hears_the_choice_and_reads_and_writes_the_entrance_record()
    {
        using var host = Host();
        LoginData.startupStateType = StartupStateType.SDK;

        // The names chosen and box are left global on purpose, because later Run calls have to
        // find them again.
        var shown = TestHost.Run("""
            LoginData.host = '127.0.0.1'
            LoginData.port = 4100
            chosen = {}
            box = MessageBox.Show(LoginI18N.GetText('Retry'), LoginI18N.GetTextFormat('DownloadingAssetTip', '1.5 KB'), function(ok) chosen[#chosen + 1] = ok end)
            return box.Visible, LoginData.startupStateType == StartupStateType.SDK, LoginI18N.GetTextFormat('DownloadingAssetTip', { '2 MB' })
            """);
        var box = (MessageBox)TestHost.Run("return box")[0]!;
        box.Dialog!.Node.Find("Buttons/Ok")!.Owner.GetComponent<Button>()!.Clicked.Raise();

        // The format arguments may be given singly or in a table, and both forms must give the
        // same text.
        Assert.Equal([true, true, LoginI18N.GetTextFormat("DownloadingAssetTip", "2 MB")], shown);
        Assert.Equal(
            [LoginI18N.GetText("Retry"), LoginI18N.GetTextFormat("DownloadingAssetTip", "1.5 KB"), "Ok", "Cancel"],
            new[] { "Title", "Content/Text", "Buttons/Ok/Text", "Buttons/No/Text" }.Select(path => box.Dialog.Node.Find(path)!.Owner.GetComponent<TextLabel>()!.Text));
        // A Lua integer reaches C# as a long, hence 1L. The count of one shows that the press
        // called the script function once.
        Assert.Equal([1L, true, true, false], TestHost.Run("return #chosen, chosen[1], box.ok, box.Visible"));
        Assert.Equal(("127.0.0.1", 4100), (LoginData.host, LoginData.port));
    }

    /// <summary>
    /// The third case begins inside the folder and climbs out of it, so checking just the start of
    /// the path would let it through.
    /// </summary>
    [Theory]
    [InlineData("Assets/Dev/Buildin/Video/OP.mp4", null)]
    [InlineData("../secret.mp4", "'../secret.mp4' is outside the built-in files folder")]
    [InlineData("Video/../../secret.mp4", "'Video/../../secret.mp4' is outside the built-in files folder")]
    [InlineData("/etc/hosts", "'/etc/hosts' is outside the built-in files folder")]
    public void A_script_plays_a_video_of_the_built_in_folder_and_nothing_outside_it(string path, string? refusal)
    {
        using var host = Host();
        var player = host.Engine.CreateObject("Video").AddComponent<VideoPlayer>();
        // The script calls PlayVideo on the class without an instance, so a StartupUI holding the
        // player must exist first.
        host.Engine.CreateObject("Startup").AddComponent(new StartupUI { videoPlayer = player });

        var results = TestHost.Run($"return pcall(StartupUI.PlayVideo, '{path}', true)");

        // A successful call returns no values of its own, so pcall gives a lone true.
        Assert.Equal(refusal is null ? [true] : [false, $"bad argument #1 to 'StartupUI.PlayVideo' ({refusal})"], results);
        // After a refusal the player must be untouched: no address and no looping.
        Assert.Equal(refusal is null ? (host.Engine.Paths.BuiltinFile(path), true) : ("", false), (player.Url, player.IsLooping));
    }

    private static TestHost Host()
    {
        var host = StartupHost.Create(("util/cs_entry", "return {}"));
        // The runtime is initialised after the host is created, because the host supplies the
        // modules that the scripts load.
        LuaRuntime.Initialize();
        return host;
    }
}
