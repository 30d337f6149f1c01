/*
 * Runs the Lua chat screen in a headless client, Ada, while a second player, Bob, talks to the
 * same game server over his own connection. Each test builds content, writes an address into the
 * static LoginData, opens the chat, then steps frames until a Lua condition or an exact log line
 * holds. One test follows a received message from its text to the emoji and the item card; the
 * other starts with no server and sends once it is up. LoginData outlives a test, so each sets it
 * before OPEN_CHAT runs.
 */
using Orvel.Client.Startup;
using Orvel.DevServer.GameServer;
using Orvel.DevServer.Serve;
using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.DevServer.Tests.Chat;

/// <summary>The chat room screen against the real dev services: the demo game server's room and the content network's emoji.</summary>
public sealed class ChatRoomTests
{
    /// <summary>Opens the chat as Ada; Back would show a menu that is not needed here.</summary>
    private const string OPEN_CHAT = """
        local screens = require 'game/screens'
        screens.register('menu', { open = function() return {} end })
        screens.register('chat', require 'screens/chat')
        require('game/server').connect('Ada')
        screens.show('chat')
        """;

    /// <summary>
    /// A Lua expression, not a statement: FramesUntil puts return in front of it.
    /// </summary>
    private const string ONLINE = "require('game/server').isOnline()";

    [Fact]
    public async Task A_message_from_another_player_shows_its_link_and_emoji_the_picture_is_fetched_once_and_the_link_opens_the_card()
    {
        // Declared first, so disposed last: its folder is deleted only after Bob, Ada and the
        // services have closed.
        using var content = new BuiltContent();
        await using var services = await Start(content, gamePort: 0);
        using var ada = new ChatRoomClient();
        ada.Query(OPEN_CHAT);
        ada.FramesUntil(ONLINE, "Ada's login");
        using var bob = await ChatPeer.JoinAsync(services.GameAddress.Port, "Bob");

        bob.Say("Bob found a Healing Potion :smile: <b>keep</b>");
        ada.FramesUntil(() => Shown(ada, "Bob") == 1, "Bob's message with its picture");

        var row = Assert.Single(ada.Rows());
        Assert.Equal("item:potion", Assert.Single(row.Links).Name);
        Assert.Equal("emoji/smile.png", Assert.Single(row.Images, i => i.Enabled).Sprite!.Name);
        // Each < a player types comes back as ‹, so <b>keep</b> reads ‹b>keep‹/b> and stays
        // visible text instead of acting as markup.
        Assert.Contains("‹b>keep‹/b>", row.Text, StringComparison.Ordinal);
        var stored = File.ReadAllBytes(Path.Combine(ada.DataFolder, "emoji", "smile.png"));
        // Only the start of the PNG signature is compared, so the drawing can change without
        // touching this test.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], stored[..4]);

        ada.Click(ChatRoomClient.LinkOnScreen(row));
        ada.FramesUntil(() => ada.Lines(LogLevel.Info).Contains("[chat] item card potion shown"), "the potion's card");
        Assert.True(ada.Engine.Find("ItemCard")!.ActiveInHierarchy);
        Assert.Equal("Healing Potion", ada.Query("return Engine.SceneObject.Find('ItemCard').node:Find('Panel/Name'):GetText()")[0]);

        bob.Say(":smile: again");
        ada.FramesUntil(() => Shown(ada, "Bob") == 2, "Bob's second message");
        // Both messages use the smile, so a second fetch would log a second ready line and fail
        // Single.
        Assert.Single(ada.Lines(LogLevel.Info), l => l == "[chat] emoji smile ready");
        Assert.Single(ada.Rows()[1].Images, i => i.Enabled);
        Assert.Empty(ada.Lines(LogLevel.Error));
    }

    [Fact]
    public async Task Enter_sends_what_was_typed_to_the_room_and_offline_nothing_is_sent_until_the_server_is_back()
    {
        using var content = new BuiltContent();
        // The port is chosen before any server exists, so Ada can fail to reach it now and find
        // the services there later.
        var port = FreePort();
        LoginData.host = "127.0.0.1";
        LoginData.port = port;
        using var ada = new ChatRoomClient();
        ada.Query(OPEN_CHAT);
        ada.FramesUntil(() => ada.Lines(LogLevel.Info).Contains("[chat] offline"), "the offline line");
        ada.Query("Engine.SceneObject.Find('Input'):GetComponent('InputField').text = 'hello Iron Sword'");
        ada.Press(Key.Enter);
        // The refused text must stay in the field, because the second Enter below sends it without
        // typing it again.
        Assert.Equal(["hello Iron Sword", "Offline: nothing can be sent until the server is back"], ada.Query("""
            local screen = Engine.SceneObject.Find('ChatScreen').node
            return screen:Find('Input'):GetComponent('InputField').text, screen:Find('Status'):GetText()
            """));

        await using var services = await Start(content, port);
        ada.FramesUntil(ONLINE, "Ada's login once the server is up");
        using var bob = await ChatPeer.JoinAsync(port, "Bob");
        ada.Press(Key.Enter);

        Assert.Equal(("Ada", "hello Iron Sword"), bob.NextChat());
        ada.FramesUntil(() => Shown(ada, "Ada") == 1, "Ada's own message back from the room");
        Assert.Contains("[chat] online", ada.Lines(LogLevel.Info));
        Assert.Equal("", ada.Query("return Engine.SceneObject.Find('Input'):GetComponent('InputField').text")[0]);
    }

    /// <summary>
    /// Counts exact lines over the whole log, so earlier messages stay in the number: the second
    /// one from Bob is awaited as 2.
    /// </summary>
    private static int Shown(ChatRoomClient client, string from) =>
        client.Lines(LogLevel.Info).Count(l => l == $"[chat] message from {from} shown");

    private static async Task<DevServices> Start(BuiltContent content, int gamePort)
    {
        // Port 0 lets the system choose, so the real game and content addresses are read back from
        // the running services.
        var services = await DevServices.StartAsync(
            new DevServerConfig { ContentFolder = content.Output, ContentPort = 0, EntrancePort = 0, ReportPort = 0, GamePort = gamePort, ReportFile = Path.Join(content.Root, "reports.jsonl") },
            TextWriter.Null,
            CancellationToken.None);
        LoginData.host = "127.0.0.1";
        LoginData.port = services.GameAddress.Port;
        LoginData.CDNURL = services.ContentAddress.ToString();
        return services;
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system pick a free port; stopping the listener closes it
        // again for the services to take.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
