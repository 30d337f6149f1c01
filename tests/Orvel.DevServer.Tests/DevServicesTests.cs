/*
 * Starts the dev server's services on free ports over a built content folder and checks them from
 * outside: the entrance's JSON answer, the content network, the report sink, the demo game server
 * and a whole client update. InitializeAsync builds the configuration and starts the services for
 * each test, and the tests then take the real addresses from _services. Content, cache and report
 * file all lie under the one BuiltContent, which must outlive the services.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Orvel.DevServer.Serve;

namespace Orvel.DevServer.Tests;

public sealed class DevServicesTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the tests, as HttpClient allows concurrent requests. The proxy is off so that
    /// requests to the local services go straight to them, and a hung service fails a test after
    /// ten seconds.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
    private readonly BuiltContent _content = new();
    private readonly StringWriter _output = new();
    private DevServices _services = null!;

    private string ReportFile => Path.Join(_content.Root, "logs", "reports.jsonl");

    public async Task InitializeAsync()
    {
        // Port 0 asks the system for a free port, so tests do not collide, and the real port is
        // known only after the start. GameSeed 3 is repeated in the battle test below, and the
        // entrance's 7001 must differ from the port the game server takes for the entrance test to
        // mean anything.
        var config = new DevServerConfig
        {
            ContentFolder = _content.Output,
            ContentPort = 0,
            EntrancePort = 0,
            ReportPort = 0,
            ReportFile = ReportFile,
            GamePort = 0,
            GameSeed = 3,
            Entrance = new EntranceSettings { MinimumClientVersion = "1.2.0", Host = "127.0.0.1", Port = 7001 },
        };
        // StringWriter is not thread-safe, so the services get a synchronized wrapper, while the
        // tests read the text from _output itself.
        _services = await DevServices.StartAsync(config, TextWriter.Synchronized(_output), CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        // The services stop first because they serve from the content folder and write their
        // report file under it.
        await _services.DisposeAsync();
        _content.Dispose();
    }

    /// <summary>
    /// Versions are compared number by number with the minimum 1.2.0. 1.10 passes because 10 is
    /// above 2, though as text it would sort before 1.2.0; 1.1.9 fails because 1 is below 2. A
    /// version that is no number is judged invalid too, but the answer is still 200 with all its
    /// addresses.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", true)]
    [InlineData("1.10", true)]
    [InlineData("1.1.9", false)]
    [InlineData("beta", false)]
    public async Task The_entrance_answers_where_everything_is_and_judges_the_client_version(string clientVersion, bool valid)
    {
        var body = new StringContent($"{{\"channelID\":1,\"clientVersion\":\"{clientVersion}\"}}", Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync(_services.EntranceAddress, body);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(valid, answer["isValidVersion"]!.GetValue<bool>());
        // The entrance names the port the demo game server took, here a free one, not the configured 7001.
        Assert.Equal(("127.0.0.1", _services.GameAddress.Port, false), (answer["host"]!.GetValue<string>(), answer["port"]!.GetValue<int>(), answer["isMaintenance"]!.GetValue<bool>()));
        Assert.Equal(_services.ContentAddress.ToString(), answer["cdnURL"]!.GetValue<string>());
        Assert.Equal(_services.ReportAddress.ToString(), answer["reportURL"]!.GetValue<string>());
        // Only the presence of these keys is checked, so their values may change freely.
        Assert.All(new[] { "packageURL", "announcementURL", "bannerURL", "loginURL" }, key => Assert.True(answer.ContainsKey(key), key));
    }

    [Fact]
    public async Task The_demo_game_server_plays_at_the_game_address_from_the_configured_seed()
    {
        var (client, welcome) = await GameServer.DemoClient.LoginAsync(_services.GameAddress.Port, "Ada");
        using (client)
        {
            Assert.Equal("welcome Ada 0", welcome);
            var battle = GameServer.DemoClient.BattleOf(client.Ask(GameServer.DemoWire.Start()));
            // Index 0 is the hero's own result; the lines after it belong to the rest of the turn.
            var result = client.Act(battle, ("Hero2", "Fire Bolt", "Enemy3"))[0];

            // Plays the same first action in process with seed 3 to get the expected kind, amount
            // and remaining hp. A match shows that GameSeed reached the server's battle. EndsWith
            // leaves out the battle id, and the text has no " died", which holds as long as this
            // one hit does not fell Enemy3.
            var seeded = new Orvel.DevServer.GameServer.DemoBattle(1, "Ada", seed: 3).Act("Hero2", "Fire Bolt", "Enemy3", out _)![0].Effects[0];
            Assert.EndsWith($": Enemy3 {seeded.Kind.ToString().ToLowerInvariant()} {seeded.Amount} hp {seeded.HpAfter}", result, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_content_network_serves_each_emoji_as_a_drawn_png_and_refuses_unknown_ones()
    {
        var names = new[] { "heart", "laugh", "potion", "smile", "star", "sword", "thumbsup", "wink" };
        // The whole set is compared, so a new emoji must be added to names as well, at its place
        // in ordinal order.
        Assert.Equal(names.Select(n => n + ".png"), EmojiPictures.All.Keys.Order(StringComparer.Ordinal));
        foreach (var name in names)
        {
            using var response = await Http.GetAsync(new Uri(_services.ContentAddress, $"emoji/{name}.png"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            using var picture = SkiaSharp.SKBitmap.Decode(await response.Content.ReadAsByteArrayAsync());
            Assert.Equal((64, 64), (picture.Width, picture.Height));
            // Drawn in the middle, transparent in the corner.
            Assert.True(picture.GetPixel(32, 32).Alpha > 200, name);
            Assert.Equal((byte)0, picture.GetPixel(0, 0).Alpha);
        }

        // An unknown name, another extension, the bare folder and a nested path must each give
        // 404. The address is joined as text here, which relies on ContentAddress ending in a
        // slash.
        foreach (var missing in new[] { "emoji/frown.png", "emoji/smile.svg", "emoji/", "emoji/sub/smile.png" })
        {
            using var response = await Http.GetAsync(new Uri(_services.ContentAddress + missing));
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, missing);
        }

        // A picture the built folder has under emoji/ is still served from there.
        Directory.CreateDirectory(Path.Join(_content.Output, "emoji"));
        await File.WriteAllBytesAsync(Path.Join(_content.Output, "emoji", "custom.png"), [1, 2, 3]);
        Assert.Equal([1, 2, 3], await Http.GetByteArrayAsync(new Uri(_services.ContentAddress, "emoji/custom.png")));
    }

    /// <summary>
    /// The first body does not parse at all; the second is valid JSON but an array, so a successful
    /// parse alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public async Task The_entrance_refuses_a_body_that_is_not_a_json_object(string body)
    {
        using var response = await Http.PostAsync(_services.EntranceAddress, new StringContent(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public void The_entrance_leaves_reportURL_out_when_told_to()
    {
        // Answer is called directly, without HTTP; the two addresses only fill in the answer, so
        // nothing has to listen on them.
        var answer = EntranceService.Answer(new EntranceSettings { AnnounceReportUrl = false }, "9", new Uri("http://127.0.0.1:1/"), new Uri("http://127.0.0.1:2/"));

        Assert.False(answer.ContainsKey("reportURL"));
    }

    [Fact]
    public async Task The_report_sink_writes_one_decoded_json_line_per_event_and_prints_it()
    {
        // Query text is decoded after it is split: the plus in x+y becomes a space, and a%26b%3dc
        // stays one value, "a&b=c", instead of breaking into two parameters. The escaped name is
        // UTF-8.
        using var first = await Http.GetAsync(new Uri(_services.ReportAddress, "?success=False&error=x+y&event=init_lua&time=1532"));
        using var second = await Http.GetAsync(new Uri(_services.ReportAddress, "?value=a%26b%3dc&name=%e4%b8%ad%e6%96%87&event=custom&time=9"));

        // The file is read as soon as both responses are in, so the sink has to write its line
        // before it answers.
        var lines = File.ReadAllLines(ReportFile).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal("init_lua", lines[0]["event"]!.GetValue<string>());
        // The parameters keep the order of the query, and event stays among them although it also
        // has a field of its own.
        Assert.Equal(
            ["success=False", "error=x y", "event=init_lua", "time=1532"],
            lines[0]["parameters"]!.AsObject().Select(p => $"{p.Key}={p.Value}"));
        Assert.Equal(("a&b=c", "中文"), (lines[1]["parameters"]!["value"]!.GetValue<string>(), lines[1]["parameters"]!["name"]!.GetValue<string>()));
        Assert.Contains("report: {", _output.ToString());
    }

    [Fact]
    public async Task The_content_network_serves_ranges_and_never_lets_the_version_file_be_cached()
    {
        using var version = await Http.GetAsync(new Uri(_services.ContentAddress, "version.json"));
        var bundle = Directory.EnumerateFiles(Path.Join(_content.Output, "bundles")).First();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_services.ContentAddress, "bundles/" + Path.GetFileName(bundle)));
        // An open range, "bytes=3-", which asks for everything from the fourth byte to the end.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(3, null);
        using var range = await Http.SendAsync(request);
        // With its slashes escaped, the path is not folded by Uri on the client, so the dots reach
        // the server as written.
        using var escape = await Http.GetAsync(new Uri(_services.ContentAddress, "..%2f..%2fetc/passwd"));

        // With no-cache a stored copy must be checked with the server before it is used again, so
        // a new build is noticed.
        Assert.Equal("no-cache", version.Headers.CacheControl!.ToString());
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal(File.ReadAllBytes(bundle)[3..], await range.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.NotFound, escape.StatusCode);
    }

    [Fact]
    public void A_client_updates_from_the_dev_server_and_a_changed_asset_fetches_one_bundle()
    {
        var client = Updates.Client(_content.Cache, _services.ContentAddress.ToString());
        var first = Updates.Run(client);
        // The big asset's bundle alone has 2,000,000 bytes, and the first run has to fetch the
        // other bundles as well.
        Assert.True(first.FileBytes > 2_000_000);
        Assert.Equal(_content.Version, client.CurrentVersion);
        Assert.Equal(_content.Read(BuiltContent.BIG), client.LoadBytes(BuiltContent.BIG));

        // With nothing rebuilt, a second run fetches neither manifest nor bundle bytes.
        Assert.Equal((0L, 0L), Updates.Run(client));

        // Only the Lua asset changes before the rebuild. The next run may fetch a small manifest
        // and exactly the 22 bytes of the new text, which shows that the big bundle is kept from
        // the first run.
        _content.Write(BuiltContent.LUA, "return { version = 2 }"u8.ToArray());
        _content.Build();
        var changed = Updates.Run(client);

        Assert.InRange(changed.ManifestBytes, 1, 10_000);
        Assert.Equal("return { version = 2 }"u8.Length, changed.FileBytes);
        Assert.Equal(_content.Version, client.CurrentVersion);
        Assert.Equal("return { version = 2 }", client.LoadText(BuiltContent.LUA));
    }

    [Fact]
    public void A_partial_file_left_by_an_earlier_run_is_resumed_from_the_dev_server()
    {
        var client = Updates.Client(_content.Cache, _services.ContentAddress.ToString());
        // Completes the version step only, so the client knows which bundles it needs but has not
        // fetched them yet.
        Updates.Complete(Updates.Complete(client.CheckVersion()).StartDownload());
        // The big bundle is found by its exact length; Single fails if another bundle ever has the
        // same size.
        var big = Directory.EnumerateFiles(Path.Join(_content.Output, "bundles")).Single(f => new FileInfo(f).Length == 2_000_000);
        Directory.CreateDirectory(Path.Join(_content.Cache, "partial"));
        // Puts the first 1,500,000 of 2,000,000 bytes where the client looks for partial files:
        // the bundle's name with .part as its extension.
        File.WriteAllBytes(Path.Join(_content.Cache, "partial", Path.GetFileNameWithoutExtension(big) + ".part"), File.ReadAllBytes(big)[..1_500_000]);

        var size = Updates.Complete(client.GetDownloadSize());
        var others = Directory.EnumerateFiles(Path.Join(_content.Output, "bundles")).Where(f => f != big).Sum(f => new FileInfo(f).Length);
        // Of the big bundle 500,000 bytes are left, and the other bundles count in full.
        Assert.Equal(500_000 + others, size.DownloadSize);
        Updates.Complete(size.StartDownload());
        // Comparing the whole asset shows that the old part and the resumed rest were joined at
        // the right byte.
        Assert.Equal(_content.Read(BuiltContent.BIG), client.LoadBytes(BuiltContent.BIG));
    }
}
