/*
 * Runs DevGameServer in demo mode on a free port and talks to it through DemoClient, one frame at
 * a time. A test calls Serve, logs players in with Login, sends DemoWire messages and compares the
 * answers as lines of text. The server takes its time from _clock and writes to _log, so tests can
 * move time by hand and read what was logged. Clients passed to Track are disposed before the
 * server when the test ends.
 */
using Orvel.DevServer.GameServer;
using Orvel.TestSupport;
using static Orvel.DevServer.Tests.GameServer.DemoWire;

namespace Orvel.DevServer.Tests.GameServer;

/// <summary>The demo game over real loopback sockets: battles, resume, the chat room and every bad message.</summary>
public sealed class DemoGameServerTests : IAsyncDisposable
{
    private readonly StringWriter _log = new();
    /// <summary>
    /// Time stands still until a test advances it, which makes expiry and chat times exact.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly List<IDisposable> _clients = [];
    /// <summary>
    /// Null until a test starts a server; a test starts at most one, since only this one is
    /// disposed.
    /// </summary>
    private DevGameServer? _server;

    public async ValueTask DisposeAsync()
    {
        _clients.ForEach(c => c.Dispose());
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_battle_plays_to_victory_and_the_same_seed_replays_it_result_for_result()
    {
        var port = Serve(seed: 5);
        var (ada, welcome) = await Login(port, "Ada");
        Assert.Equal("welcome Ada 0", welcome);

        var state = ada.Ask(Start());
        // Pins the starting hp of all six units; only the battle id is taken from the answer.
        Assert.Equal($"state {DemoClient.BattleOf(state)} turn 1: Hero1 110/110 hero, Hero2 95/95 hero, Hero3 90/90 hero, Enemy1 48/48 enemy, Enemy2 48/48 enemy, Enemy3 115/115 enemy", state);
        var first = ada.PlayOut(state, DemoPlayer.Sensible);
        // A line such as "ended 1 victory 5" splits into word, id, outcome and turns.
        var ended = first[^1].Split(' ');
        Assert.Equal(("ended", "victory"), (ended[0], ended[2]));
        Assert.InRange(int.Parse(ended[3], System.Globalization.CultureInfo.InvariantCulture), 5, 7);
        Assert.Contains(first, l => l.Contains(" died", StringComparison.Ordinal));

        var again = ada.Ask(Start());
        var second = ada.PlayOut(again, DemoPlayer.Sensible);
        // The second battle has a new id, so the ids are taken out before the two records are
        // compared.
        Assert.NotEqual(DemoClient.BattleOf(state), DemoClient.BattleOf(again));
        Assert.Equal(WithoutIds(first), WithoutIds(second));
        // An ended battle is gone.
        Assert.StartsWith("error 3 ", ada.Ask(Resume(DemoClient.BattleOf(state))), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_player_who_only_heals_is_defeated()
    {
        var port = Serve(seed: 1);
        var (ada, _) = await Login(port, "Ada");

        var lines = ada.PlayOut(ada.Ask(Start()), DemoPlayer.Healer);

        Assert.Matches(@"^ended \d+ defeat \d+$", lines[^1]);
        // The line just before the end is the blow that fells the last hero, with no enemy result
        // after it.
        Assert.Matches(@"Hero\d damage \d+ hp 0 died$", lines[^2]);
    }

    [Fact]
    public async Task A_player_whose_connection_dropped_resumes_the_battle_where_it_stood_on_a_new_one()
    {
        var port = Serve(seed: 2);
        var (first, _) = await Login(port, "Ada");
        var battle = DemoClient.BattleOf(first.Ask(Start()));
        // The last line of Act is the state after the whole turn, which a resume must give back
        // word for word.
        var afterOne = first.Act(battle, ("Hero2", "Fire Bolt", "Enemy1"))[^1];
        _server!.DropConnections();
        Assert.True(first.Raw.SeesClose());

        var (again, welcome) = await Login(port, "Ada");
        // The welcome names the battle that is still kept for this player; 0 would mean none.
        Assert.Equal($"welcome Ada {battle}", welcome);
        Assert.Equal(afterOne, again.Ask(Resume(battle)));
        Assert.Equal($"error 3 Ada has no battle {battle + 1} to resume", again.Ask(Resume(battle + 1)));
        Assert.StartsWith("result", again.Act(battle, ("Hero1", "Slash", "Enemy2"))[0], StringComparison.Ordinal);

        // Another player's name does not reach it.
        var (bo, boWelcome) = await Login(port, "Bo");
        Assert.Equal("welcome Bo 0", boWelcome);
        // An error line does not start with "result", so Act stops after reading it and index 0 is
        // the refusal.
        Assert.StartsWith("error 3 ", bo.Act(battle, ("Hero1", "Slash", "Enemy2"))[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_battle_is_kept_ten_minutes_after_its_last_use_and_leave_drops_it_at_once()
    {
        var port = Serve(seed: 2);
        var (ada, _) = await Login(port, "Ada");
        var battle = DemoClient.BattleOf(ada.Ask(Start()));

        // Eighteen minutes pass in two steps, more than the ten allowed, yet the battle is kept
        // because the resume at minute 9 counts as a use. Ten minutes and one second without any
        // use then drop it.
        _clock.Advance(TimeSpan.FromMinutes(9));
        Assert.StartsWith("state", ada.Ask(Resume(battle)), StringComparison.Ordinal);
        _clock.Advance(TimeSpan.FromMinutes(9));
        Assert.Equal($"welcome Ada {battle}", ada.Ask(Hello("Ada")));
        _clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        Assert.Equal("welcome Ada 0", ada.Ask(Hello("Ada")));

        var next = DemoClient.BattleOf(ada.Ask(Start()));
        // Leave is sent without reading because it has no answer; the next frame to arrive belongs
        // to the hello.
        ada.Send(Leave(next));
        Assert.Equal("welcome Ada 0", ada.Ask(Hello("Ada")));
    }

    [Fact]
    public async Task Chat_reaches_every_logged_in_player_the_sender_too_and_nobody_else()
    {
        var port = Serve();
        var (ada, _) = await Login(port, "Ada");
        var (bo, _) = await Login(port, "Bo");
        // Connected but not logged in, so it must neither send chat nor receive it.
        var stranger = Track(await DemoClient.ConnectAsync(port));

        Assert.Equal("error 2 say hello first", stranger.Ask(ChatLine("let me in")));
        ada.Send(ChatLine("hi :smile: <b>"));

        var line = $"chat Ada 'hi :smile: <b>' at {_clock.GetUtcNow().ToUnixTimeSeconds()}";
        Assert.Equal(line, ada.Read());
        Assert.Equal(line, bo.Read());
        // The stranger got nothing: its next frame answers its own hello.
        Assert.Equal("welcome Cy 0", stranger.Ask(Hello("Cy")));
    }

    [Fact]
    public async Task A_logged_in_player_that_stops_reading_is_closed_and_the_chat_goes_on()
    {
        // Built here and not by Serve, which has no parameter for the 300 ms time span.
        _server = new DevGameServer(GameServerMode.Demo, _log, TimeSpan.FromMilliseconds(300), clock: _clock);
        var port = _server.Start(0).Port;
        var (idle, _) = await Login(port, "Idle");
        var (talker, _) = await Login(port, "Talker");
        // 20,000 texts of 500 bytes, the longest allowed, make 10,000,000 bytes for a player who
        // reads none of them, meant to be more than the socket buffers take.
        const int COUNT = 20_000;
        var message = ChatLine(new string('x', 500));

        var sending = Task.Run(() =>
        {
            for (var i = 0; i < COUNT; i++)
            {
                talker.Send(message);
            }
        });
        // Runs alongside the sending because the talker gets its own lines back. If it sent
        // everything first, its unread lines would pile up and it would look like a player that
        // stopped reading.
        var reading = Task.Run(() =>
        {
            for (var i = 0; i < COUNT; i++)
            {
                Assert.StartsWith("chat Talker", talker.Read(), StringComparison.Ordinal);
            }
        });

        await Task.WhenAll(sending, reading).WaitAsync(TimeSpan.FromSeconds(60));
        // Only the talker is left. The check polls for up to 15 seconds, as the close may finish
        // after the last chat line is read.
        Assert.True(await Waits.ForAsync(() => _server.ClientCount == 1, 15_000), "the idle player is still connected");
        Assert.Contains("is not reading; closing it", _log.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is a label, a frame and the exact answer. A frame's length counts its own four
    /// bytes, so 4 means an empty message. In "hello cut short" the name claims five bytes and has
    /// one; the cut action has two of the four bytes of its battle id. In the UTF-8 row 0xC3 opens
    /// a two-byte character, but 0x28 cannot continue it.
    /// </summary>
    public static TheoryData<string, byte[], string> BadMessages => new()
    {
        { "empty", [0, 0, 0, 4], "error 1 an empty message" },
        { "unknown type", Message(99), "error 1 unknown message type 99" },
        { "server's own type", Message(101, S1("Ada"), U4(0)), "error 1 unknown message type 101" },
        { "hello without a name", Message(1, S1("")), "error 1 hello: name is 0 bytes, wants 1 to 255" },
        { "hello cut short", Message(1, [5, (byte)'A']), "error 1 hello: ends inside name" },
        { "start with a byte over", Message(2, [0]), "error 1 start: 1 bytes left over" },
        { "action cut inside its battle", Message(3, [0, 0]), "error 1 action: ends inside battle" },
        { "chat of nothing", Message(6, S2([])), "error 1 chat: text is 0 bytes, wants 1 to 500" },
        { "chat too long", ChatLine(new string('y', 501)), "error 1 chat: text is 501 bytes, wants 1 to 500" },
        { "chat not UTF-8", Message(6, S2([0xC3, 0x28])), "error 1 chat: text is not UTF-8" },
        { "no such battle", Action(77, "Hero1", "Slash", "Enemy1"), "error 3 Ada has no battle 77" },
        { "resume of no battle", Resume(77), "error 3 Ada has no battle 77 to resume" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public async Task A_bad_message_is_answered_with_an_error_and_a_log_line_and_the_connection_stays(string what, byte[] frame, string answer)
    {
        var port = Serve();
        var (ada, _) = await Login(port, "Ada");

        var got = ada.Ask(frame);
        // The label only serves the failure message, to tell the rows apart.
        Assert.True(got == answer, $"{what}: {got}");
        Assert.Contains($"answered with {answer}", _log.ToString(), StringComparison.Ordinal);
        // A normal answer to a new hello shows that the connection still works and that no second
        // error was sent.
        Assert.Equal("welcome Ada 0", ada.Ask(Hello("Ada")));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public async Task Every_game_message_before_hello_is_refused_as_not_logged_in(byte type)
    {
        var port = Serve();
        var client = Track(await DemoClient.ConnectAsync(port));
        // No battle 1 exists, yet the answer is error 2 and not error 3, so the login is checked
        // before the battle is looked up.
        var frames = new Dictionary<byte, byte[]> { [2] = Start(), [3] = Action(1, "Hero1", "Slash", "Enemy1"), [4] = Resume(1), [6] = ChatLine("hi") };

        Assert.Equal("error 2 say hello first", client.Ask(frames[type]));
    }

    [Fact]
    public async Task An_action_the_battle_does_not_allow_is_refused_with_its_reason()
    {
        var port = Serve();
        var (ada, _) = await Login(port, "Ada");
        var battle = DemoClient.BattleOf(ada.Ask(Start()));

        Assert.Equal("error 4 Hero3 has no skill Slash; its skill is Heal", ada.Ask(Action(battle, "Hero3", "Slash", "Enemy1")));
        Assert.Equal("error 4 Enemy1 is not a hero of this battle", ada.Ask(Action(battle, "Enemy1", "Claw", "Hero1")));
        // The battle can still be resumed after both refusals.
        Assert.StartsWith("state", ada.Ask(Resume(battle)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_frame_length_out_of_range_closes_the_connection_with_a_log_line()
    {
        var port = Serve();
        var (ada, _) = await Login(port, "Ada");

        // A length of 2 is less than the four bytes of the length itself. The start of the next
        // frame cannot be found after that, so the connection is closed and not answered with an
        // error.
        ada.Send([0, 0, 0, 2]);

        Assert.True(ada.Raw.SeesClose());
        // Polled, because the log line may come after the client sees the close.
        Assert.True(await Waits.ForAsync(() => _log.ToString().Contains("frame length of 2", StringComparison.Ordinal), 15_000), "no log line");
    }

    /// <summary>
    /// Starts the test's server and returns the port the system picked. Tests that compare battle
    /// outcomes pass a seed; the others leave it null.
    /// </summary>
    private int Serve(int? seed = null)
    {
        _server = new DevGameServer(GameServerMode.Demo, _log, seed: seed, clock: _clock);
        return _server.Start(0).Port;
    }

    private async Task<(DemoClient Client, string Welcome)> Login(int port, string name)
    {
        var (client, welcome) = await DemoClient.LoginAsync(port, name);
        return (Track(client), welcome);
    }

    /// <summary>
    /// Returns the same client it stores, so a call can wrap the expression that makes it.
    /// </summary>
    private T Track<T>(T client)
        where T : IDisposable
    {
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Drops the second word, the battle id: "ended 2 victory 5" becomes "ended victory 5".
    /// </summary>
    private static List<string> WithoutIds(List<string> lines) => [.. lines.Select(l => string.Join(' ', l.Split(' ').Where((_, i) => i != 1)))];
}
