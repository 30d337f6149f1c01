/*
 * Plays the chat room from both ends: Ada is a headless client running the Lua screens, Bob a
 * plain socket on the same game server. The first test follows Bob's message through link, emoji
 * download and item card; the second goes from no server, through a language change and the first
 * send, to leaving by Back. Progress is seen through exact log lines and Lua queries, checked
 * between stepped frames. The tests are synchronous and block on the services' tasks, so that the
 * engine is stepped from one thread. Both point the client at the server through the static
 * LoginData.
 */
using System.Numerics;
using Orvel.Client.Startup;
using Orvel.DevServer.GameServer;
using Orvel.DevServer.Serve;
using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.DevServer.Tests.ChatRoom;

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
    /// FramesUntil evaluates this as "return " plus the text, so it must stay a single Lua
    /// expression that gives a boolean.
    /// </summary>
    private const string ONLINE = "require('game/server').isOnline()";

    [Fact]
    public void A_message_from_another_player_shows_its_link_and_emoji_the_picture_is_fetched_once_and_the_link_opens_the_card()
    {
        // Disposal runs in reverse order: Bob, the services, Ada, and last this folder, which the
        // services read from and report into.
        using var content = new BuiltContent();
        using var ada = new ChatRoomClient();
        using var services = Start(content, gamePort: 0);
        ada.Query(OPEN_CHAT);
        ada.FramesUntil(ONLINE, "Ada's login");
        using var bob = ChatPeer.Join(services.GameAddress.Port, "Bob");

        bob.Say("Bob found a Healing Potion :smile: <b>keep</b>");
        ada.FramesUntil(() => Shown(ada, "Bob") == 1, "Bob's message with its picture");

        // Rows leaves out the inactive template, so one received message means exactly one row.
        var row = Assert.Single(ada.Rows());
        // The link's boxes come with the text's next layout.
        ada.FramesUntil(() => row.Links.Count > 0 && row.Links[0].Boxes.Count > 0, "the message laid out");
        Assert.Equal("item:potion", Assert.Single(row.Links).Name);
        Assert.Equal("emoji/smile.png", Assert.Single(row.Images, i => i.Enabled).Sprite!.Name);
        Assert.Contains("‹b>keep‹/b>", row.Text, StringComparison.Ordinal);
        // The downloaded file must equal the server's picture byte for byte, which also shows that
        // it was stored under the client's data folder.
        Assert.Equal(EmojiPictures.All["smile.png"], File.ReadAllBytes(Path.Combine(ada.DataFolder, "emoji", "smile.png")));

        // LinkOnScreen reads the first box of the first link, so this click depends on the layout
        // wait above.
        ada.Click(ChatRoomClient.LinkOnScreen(row));
        ada.FramesUntil(() => ada.Lines(LogLevel.Info).Contains("[chat] item card potion shown"), "the potion's card");
        // The card holds one picture object per item and switches between them: the potion's is
        // active, the sword's is found but inactive.
        Assert.Equal([true, false], new[] { "potion", "sword" }.Select(id => ada.Engine.Find("ItemCard")!.Node.Find("Panel/Picture/" + id)!.Owner.ActiveInHierarchy));
        Assert.Equal("Healing Potion", ada.Query("return Engine.SceneObject.Find('ItemCard').node:Find('Panel/Name'):GetText()")[0]);

        bob.Say(":smile: again");
        ada.FramesUntil(() => Shown(ada, "Bob") == 2, "Bob's second message");
        // The quick-insert row and both messages wanted the smile: it was fetched once.
        Assert.Single(ada.Lines(LogLevel.Info), l => l == "[chat] emoji smile ready");
        // Rows are oldest first, so index 1 is Bob's second message.
        Assert.Single(ada.Rows()[1].Images, i => i.Enabled);
        Assert.Empty(ada.Lines(LogLevel.Error));
    }

    [Fact]
    public void Enter_sends_what_was_typed_offline_nothing_is_sent_the_screen_follows_the_language_sends_once_the_server_is_back_and_Back_lets_go()
    {
        using var content = new BuiltContent();
        // Fixed in advance because the client needs an address to fail against before the services
        // start on that same port.
        var port = FreePort();
        using var ada = new ChatRoomClient();
        LoginData.host = "127.0.0.1";
        LoginData.port = port;
        ada.Query(OPEN_CHAT);
        ada.FramesUntil(() => ada.Lines(LogLevel.Info).Contains("[chat] offline"), "the offline line");
        ada.Query("Engine.SceneObject.Find('Input'):GetComponent('InputField').text = 'hello Iron Sword'");
        ada.Press(Key.Enter);
        // Two things hold after an offline Enter: the typed text is still in the field, and the
        // status line says why nothing went out.
        Assert.Equal(["hello Iron Sword", "Offline: nothing can be sent until the server is back"], ada.Query("""
            local screen = Engine.SceneObject.Find('ChatScreen').node
            return screen:Find('Input').sceneObject:GetComponent('InputField').text, screen:Find('Status'):GetText()
            """));

        // The switch happens while the screen is open and offline, so texts already shown, the
        // status included, have to be translated in place.
        ada.Query("require('game/i18n').setLanguage('zh')");
        Assert.Equal(["聊天室", "离线：服务器恢复前无法发送消息", "发送"], ada.Query("""
            local screen = Engine.SceneObject.Find('ChatScreen').node
            return screen:Find('Title'):GetText(), screen:Find('Status'):GetText(), screen:Find('Send/Text'):GetText()
            """));

        using var services = Start(content, port);
        // Nobody calls connect again: the frames stepped here run the server module's update,
        // which makes the login once the port answers.
        ada.FramesUntil(ONLINE, "Ada's login once the server is up");
        using var bob = ChatPeer.Join(port, "Bob");
        ada.Press(Key.Enter);

        // The text was typed once, before the language change, so its arrival also proves that the
        // field kept it through both.
        Assert.Equal(("Ada", "hello Iron Sword"), bob.NextChat());
        ada.FramesUntil(() => Shown(ada, "Ada") == 1, "Ada's own message back from the room");
        Assert.Contains("[chat] online", ada.Lines(LogLevel.Info));
        Assert.Equal("", ada.Query("return Engine.SceneObject.Find('Input'):GetComponent('InputField').text")[0]);

        // Back closes the room: what the room says next reaches no listener of the closed screen.
        ada.Click(new Vector2(166, 669));
        // heard is a Lua global so that later queries can see it, and starts as false because
        // FramesUntil needs a value to compare. The current screen is the stub menu from
        // OPEN_CHAT.
        Assert.Equal(["menu", true], ada.Query("""
            heard = false
            require('game/server').on('chat', function() heard = true end)
            return require('game/screens').current(), SceneObjectExtension.IsNull(Engine.SceneObject.Find('ChatScreen'))
            """));
        bob.Say("anyone?");
        ada.FramesUntil("heard", "Bob's message after Back");
        // Waiting for heard comes first; without it this check could pass merely because Bob's
        // message had not arrived yet.
        Assert.DoesNotContain(ada.Lines(LogLevel.Warning), l => l.StartsWith("[server]", StringComparison.Ordinal));
    }

    private static int Shown(ChatRoomClient client, string from) =>
        client.Lines(LogLevel.Info).Count(l => l == $"[chat] message from {from} shown");

    /// <summary>Starts the dev services and points the live client at them; the test stays on the engine's thread.</summary>
    private static Services Start(BuiltContent content, int gamePort)
    {
        var config = new DevServerConfig { ContentFolder = content.Output, ContentPort = 0, EntrancePort = 0, ReportPort = 0, GamePort = gamePort, ReportFile = Path.Join(content.Root, "reports.jsonl") };
        // An await could resume the test on another thread, so it blocks instead. Task.Run starts
        // the services outside the caller's synchronization context, so their continuations do not
        // wait for the blocked thread.
        var services = Waits.Result(Task.Run(() => DevServices.StartAsync(config, TextWriter.Null, CancellationToken.None)), what: "the dev services");
        LoginData.host = "127.0.0.1";
        LoginData.port = services.GameAddress.Port;
        LoginData.CDNURL = services.ContentAddress.ToString();
        return new Services(services);
    }

    /// <summary>
    /// Wraps the asynchronous disposal in a blocking one, so that a synchronous test can hold the
    /// services in a plain using.
    /// </summary>
    private sealed class Services(DevServices running) : IDisposable
    {
        public System.Net.IPEndPoint GameAddress => running.GameAddress;

        public void Dispose() => Waits.Finish(running.DisposeAsync().AsTask(), what: "the dev services to stop");
    }

    private static int FreePort()
    {
        // The system picks the port for a bind to 0. Stopping the listener leaves it closed, which
        // keeps Ada offline until Start opens it.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
