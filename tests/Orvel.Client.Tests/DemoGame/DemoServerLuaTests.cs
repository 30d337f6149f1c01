/*
 * Drives the Lua connection module through battles, chat, lost links and bad frames. `LISTEN`
 * stores the latest message of each event and the order of events in the Lua global `SEEN`; `Lua`
 * runs a chunk and returns its first result as text, and `Until` steps frames until a condition on
 * that state holds. Nothing arrives in Lua unless frames are stepped, so each action is followed
 * by a wait. Where a test needs a second player or a faulty server, it speaks the wire format
 * itself through `Frame` and `ReadFrame`.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Orvel.Client.Tests.Lua;
using Orvel.DevServer.GameServer;

namespace Orvel.Client.Tests.DemoGame;

/// <summary>
/// The demo game's Lua connection (game/server with game/protocol) against the real dev game server on loopback,
/// through a relay that can drop the connection the way a network does.
/// </summary>
public sealed class DemoServerLuaTests : IAsyncDisposable
{
    /// <summary>Lua that records every event in the global SEEN and plays each new state with the client's defaults when AUTO is set.</summary>
    private const string LISTEN = """
        local server = require 'game/server'
        SEEN = { events = {}, states = 0 }
        for _, event in ipairs { 'welcome', 'state', 'result', 'ended', 'chat', 'error', 'online', 'lost' } do
          server.on(event, function(message)
            SEEN.events[#SEEN.events + 1] = event
            SEEN[event] = message
            if event == 'state' then SEEN.states = SEEN.states + 1 end
            if event == 'state' and AUTO then
              local alive = {}
              for _, u in ipairs(message.units) do if u.hp > 0 then alive[u.name] = u end end
              local target
              for _, u in ipairs(message.units) do if u.side == 'enemy' and u.hp > 0 then target = target or u.name end end
              local hero, skill = 'Hero2', 'Fire Bolt'
              if not alive.Hero2 then hero, skill = 'Hero1', 'Slash' end
              server.action(message.battle, hero, skill, target)
            end
          end)
        end
        """;

    private readonly DevGameServer _game = new(GameServerMode.Demo, TextWriter.Null, seed: 5);
    private readonly CuttableProxy _proxy;
    private readonly TestHost _host = DemoModules.Host();

    /// <summary>
    /// The field initializers have already built the game server and the Lua host. The server
    /// starts first because the relay needs its port, and Lua is given the relay's port, so that
    /// `Cut` can break the link without stopping the server.
    /// </summary>
    public DemoServerLuaTests()
    {
        _proxy = new CuttableProxy(_game.Start(0).Port);
        TestHost.Run(LISTEN);
        TestHost.Run($"LoginData.host = '127.0.0.1' LoginData.port = {_proxy.Port}");
    }

    /// <summary>
    /// The client side goes first, then the relay, then the server behind it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _host.Dispose();
        _proxy.Dispose();
        await _game.DisposeAsync();
    }

    [Fact]
    public void A_battle_played_with_the_default_targets_is_won_in_five_to_seven_turns()
    {
        Connect("Ada");
        Assert.Equal("Ada 0", Lua("return SEEN.welcome.name .. ' ' .. SEEN.welcome.battle"));

        // `AUTO` is set before the start so that the very first state is already answered; from
        // then on the listener plays each turn and the test only steps frames.
        Lua("AUTO = true assert(require('game/server').start())");
        Until("SEEN.ended ~= nil", "the end of the battle");

        Assert.Equal("victory", Lua("return SEEN.ended.outcome"));
        Assert.InRange(int.Parse(Lua("return SEEN.ended.turns"), System.Globalization.CultureInfo.InvariantCulture), 5, 7);
        // `SEEN.result` holds the last result received, which here is the blow that ended the
        // battle.
        Assert.Equal("true", Lua("""
            local last = SEEN.result.effects[1]
            return tostring(last.died and last.hp == 0 and last.kind == 'damage' and SEEN.result.actor:sub(1, 4) == 'Hero')
            """));
        Assert.Empty(_host.Lines(Engine.Core.LogLevel.Warning));
    }

    [Fact]
    public void After_a_lost_connection_it_connects_again_is_welcomed_with_its_battle_and_resumes_it()
    {
        Connect("Ada");
        Lua("assert(require('game/server').start())");
        Until("SEEN.states == 1", "the new battle");
        Lua("local s = SEEN.state assert(require('game/server').action(s.battle, 'Hero1', 'Slash', 'Enemy1'))");
        Until("SEEN.states == 2", "the second turn");
        // The battle number and the hit points are noted after the second state, to be compared
        // with what the server sends after the reconnect.
        var battle = Lua("return SEEN.state.battle");
        var before = Lua(UNITS);

        _proxy.Cut();
        Until("SEEN.events[#SEEN.events] == 'lost'", "the loss");
        Assert.Equal("false false", Lua("local s = require('game/server') return tostring(s.isOnline()) .. ' ' .. tostring(s.chat('anyone?'))"));
        // The test does not call `connect` again: the module comes back by itself.
        Until("SEEN.events[#SEEN.events] == 'online'", "the new welcome");

        Assert.Equal(battle, Lua("return SEEN.welcome.battle"));
        // The relay has accepted the first connection and one more, so a single attempt was
        // enough.
        Assert.Equal(2, _proxy.Accepted);
        Assert.Equal("1", Lua("local n = 0 for _, e in ipairs(SEEN.events) do if e == 'lost' then n = n + 1 end end return n"));
        // The welcome only names the battle; its state comes after an explicit `resume`, as the
        // third one counted.
        Lua($"assert(require('game/server').resume({battle}))");
        Until("SEEN.states == 3", "the resumed state");
        Assert.Equal(before, Lua(UNITS));
    }

    [Fact]
    public void Chat_from_the_script_reaches_another_player_and_comes_back_to_it()
    {
        Connect("Ada");
        using var bo = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 15_000 };
        bo.Connect("127.0.0.1", _proxy.Port);
        // A hello by hand: type 1, name length 2, then the name. Waiting for the welcome, type
        // 101, makes sure that this player has joined before the chat line is sent.
        bo.Send(Frame([1, 2, .. "Bo"u8]));
        Assert.Equal(101, ReadFrame(bo)[4]);

        Lua("assert(require('game/server').chat('hi :smile: 你好'))");
        Until("SEEN.chat ~= nil", "the chat line");

        Assert.Equal("Ada|hi :smile: 你好", Lua("return SEEN.chat.from .. '|' .. SEEN.chat.text"));
        var line = ReadFrame(bo);
        Assert.Equal(105, line[4]);
        // The whole frame is decoded as text, binary fields included, which is enough to find the
        // line within it.
        Assert.Contains("hi :smile: 你好", Encoding.UTF8.GetString(line), StringComparison.Ordinal);
        // The codec refuses an empty text, so `chat` returns false and logs the reason.
        Assert.Equal("false", Lua("return tostring(require('game/server').chat(''))"));
        Assert.Contains(_host.Lines(Engine.Core.LogLevel.Warning), l => l.StartsWith("[server] chat not sent: chat: field text is 0 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_connect_that_fails_is_one_loss_and_it_keeps_trying_every_two_seconds()
    {
        Lua("FAILS = 0 NetworkSystem.Instance().onConnectionFailedEvent:Add(function() FAILS = FAILS + 1 end)");
        Lua($"LoginData.port = {Net.RefusedPort.Port} require('game/server').connect('Ada')");
        // The first refused connect raises `lost`. `FAILS` goes on counting refusals after that,
        // though they raise no further event.
        Until("#SEEN.events > 0", "the loss");
        var tries = _host.Printed.Count(l => l.StartsWith("[server] connecting", StringComparison.Ordinal));
        var started = _host.Engine.Time.RealTimeSinceStart;

        // Three more attempts, then the server is back.
        Until("FAILS >= 4", "three more refused connects");
        // Going from one refusal to four takes three waits of two seconds, so at least 6 seconds
        // of real time must have passed.
        Assert.True(_host.Engine.Time.RealTimeSinceStart - started >= 3 * 2, "attempts came faster than every 2 s");
        // The retries pick up the changed port without a new `connect`.
        Lua($"LoginData.port = {_proxy.Port}");
        Until("require('game/server').isOnline()", "the welcome");

        Assert.Equal("lost,welcome,online", Lua("return table.concat(SEEN.events, ',')"));
        // The retries print no `connecting` line, so the count taken after the first loss still
        // stands.
        Assert.Equal(tries, _host.Printed.Count(l => l.StartsWith("[server] connecting", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("LoginData.host = nil")]
    [InlineData("LoginData.host = ''")]
    public void Connecting_without_an_address_is_a_loss_and_it_connects_once_the_address_is_known(string unset)
    {
        Lua(unset);
        Lua("require('game/server').connect('Ada')");
        Until("SEEN.events[1] == 'lost'", "the loss");
        Assert.Equal("false", Lua("return tostring(require('game/server').isOnline())"));

        // Setting the host is enough; the connection that follows comes from the module's own
        // retry.
        Lua("LoginData.host = '127.0.0.1'");
        Until("require('game/server').isOnline()", "the welcome");
        Assert.Equal("lost,welcome,online", Lua("return table.concat(SEEN.events, ',')"));
        Assert.Empty(_host.Lines(Engine.Core.LogLevel.Error));
    }

    [Fact]
    public void A_frame_that_does_not_decode_is_a_warning_and_the_frames_after_it_still_arrive()
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        Lua($"LoginData.port = {((System.Net.IPEndPoint)listener.LocalEndpoint).Port} require('game/server').connect('Ada')");
        Socket? accepted = null;
        // `AcceptSocket` blocks, so it waits on another thread while this one steps frames; the
        // volatile write and read hand the socket over.
        _ = Task.Run(() => Volatile.Write(ref accepted, listener.AcceptSocket()));
        // The Lua condition is never true, so only `stopWhen` ends the wait, while frames go on
        // being stepped.
        Until("false", "the connection", stopWhen: () => Volatile.Read(ref accepted) is not null);
        using var peer = accepted!;
        peer.ReceiveTimeout = 15_000;
        // The hello for `Ada` takes 4 + 1 + 1 + 3 = 9 bytes. `ReadFrame` blocks for whatever is
        // still missing once most of it is there.
        Until("false", "the hello", stopWhen: () => peer.Available >= 8);
        Assert.Equal(1, ReadFrame(peer)[4]);

        // Three frames in one send: a welcome without its battle number, a complete one with
        // battle 0, and an `ended` whose outcome code is 9. The middle one must get through
        // despite the first.
        peer.Send([.. Frame([101, 3, .. "Ada"u8]), .. Frame([101, 3, .. "Ada"u8, 0, 0, 0, 0]), .. Frame([104, 0, 0, 0, 1, 9, 0, 5])]);
        Until("require('game/server').isOnline()", "the welcome after the bad frame");

        Assert.Equal(
            ["[server] dropped a frame: welcome: ends inside battle", "[server] dropped a frame: ended: field outcome has an unknown code 9"],
            _host.Lines(Engine.Core.LogLevel.Warning));
        Assert.Equal("welcome,online", Lua("return table.concat(SEEN.events, ',')"));
    }

    private const string UNITS = "local t = {} for _, u in ipairs(SEEN.state.units) do t[#t + 1] = u.name .. '=' .. u.hp end return table.concat(t, ' ')";

    /// <summary>
    /// Numbers are written in the invariant culture, and a missing or nil result becomes an empty
    /// string. Chunks turn booleans into text with `tostring`, because .NET would write `True`.
    /// </summary>
    private static string Lua(string chunk) => Convert.ToString(TestHost.Run(chunk).FirstOrDefault(), System.Globalization.CultureInfo.InvariantCulture) ?? "";

    private void Connect(string name)
    {
        Lua($"require('game/server').connect('{name}')");
        Until("require('game/server').isOnline()", "the welcome");
    }

    /// <summary>
    /// Steps frames until the Lua condition holds, each frame as the game's does: the driver ticks the connection
    /// module, then the host delivers what arrived.
    /// </summary>
    private void Until(string condition, string what, Func<bool>? stopWhen = null) =>
        _host.FramesUntil(
            () =>
            {
                Lua("require('game/server').update()");
                _host.Context.Network.processMsg();
                return Lua($"return tostring({condition})") == "true" || stopWhen?.Invoke() == true;
            },
            what);

    /// <summary>
    /// The big-endian length in front counts its own 4 bytes: a payload of 4 bytes gives a frame of
    /// 8 that starts with 0, 0, 0, 8.
    /// </summary>
    private static byte[] Frame(byte[] payload)
    {
        var frame = new byte[payload.Length + 4];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)frame.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>
    /// Returns the header together with the payload, so index 4 is the message type. The length
    /// includes the header, hence the 4 taken off before the rest is read.
    /// </summary>
    private static byte[] ReadFrame(Socket socket)
    {
        var header = Read(socket, 4);
        return [.. header, .. Read(socket, (int)BinaryPrimitives.ReadUInt32BigEndian(header) - 4)];
    }

    private static byte[] Read(Socket socket, int count)
    {
        var bytes = new byte[count];
        for (var at = 0; at < count;)
        {
            // A receive may return fewer bytes than asked for, so the loop goes on until `count`
            // are there. Zero means that the other side has closed, which fails the test instead
            // of looping forever.
            var n = socket.Receive(bytes, at, count - at, SocketFlags.None);
            Assert.True(n > 0, "closed early");
            at += n;
        }

        return bytes;
    }
}
