/*
 * Turns frames from game clients into actions on the demo battles and the chat room. HandleAsync
 * reads the message type and its fields, and every message but Hello then passes WithPlayerAsync,
 * which refuses malformed messages and clients not logged in. Battles live in DemoBattles under
 * the player's name, not the connection, so they outlast a disconnect. Two kinds of lock are used:
 * _lock for the table of players, and the battle itself for a turn or a resumed state. Frames are
 * sent after these locks are released.
 */
namespace Orvel.DevServer.GameServer;

/// <summary>
/// The demo game on the dev game server: logs players in by name, runs their battles and keeps a chat room among
/// the players logged in. Every message that cannot be read or is not allowed is answered with an error message and
/// a log line; the connection stays up.
/// </summary>
internal sealed class DemoGame(DemoBattles battles, TextWriter log, TimeSpan patience, TimeProvider clock)
{
    private const int CHAT_MAX = 500;

    private readonly Lock _lock = new();
    /// <summary>
    /// The name each connection gave in its last Hello. Two connections may hold the same name, and
    /// they then share that player's battle.
    /// </summary>
    private readonly Dictionary<GameServerClient, string> _players = [];

    /// <summary>Handles one frame from a client (frames of one client arrive one at a time, in order).</summary>
    public async ValueTask HandleAsync(GameServerClient from, byte[] frame)
    {
        // The frame must hold at least four bytes, or AsSpan throws. The message starts after
        // them: a frame of exactly four bytes counts as empty, and a fifth byte is the type.
        var payload = frame.AsSpan(4);
        if (payload.IsEmpty)
        {
            await RefuseAsync(from, DemoError.BadMessage, "an empty message");
            return;
        }

        var type = (DemoMessage)payload[0];
        // The reader works on a span of the frame, so each case reads its fields, in wire order,
        // before its first await. Fields are not checked one by one; Read looks at the reader's
        // Problem once they are all read.
        var reader = new DemoReader(payload[1..]);
        switch (type)
        {
            case DemoMessage.Hello:
                // Hello skips WithPlayerAsync because it is the message that logs a client in.
                var name = reader.S1("name", min: 1);
                if (Read(ref reader, type, out var problem))
                {
                    await HelloAsync(from, name);
                    return;
                }

                await RefuseAsync(from, DemoError.BadMessage, problem);
                return;
            case DemoMessage.Start:
                // Arguments are evaluated from left to right, so Read has set problem by the time
                // it is passed on as the next argument. The other cases rely on the same order.
                await WithPlayerAsync(from, Read(ref reader, type, out problem), problem, player => StartAsync(from, player));
                return;
            case DemoMessage.Action:
                var battle = reader.U4("battle");
                var actor = reader.S1("actor");
                var skill = reader.S1("skill");
                var target = reader.S1("target");
                await WithPlayerAsync(from, Read(ref reader, type, out problem), problem, player => ActAsync(from, player, battle, actor, skill, target));
                return;
            case DemoMessage.Resume:
                battle = reader.U4("battle");
                await WithPlayerAsync(from, Read(ref reader, type, out problem), problem, player => ResumeAsync(from, player, battle));
                return;
            case DemoMessage.Leave:
                battle = reader.U4("battle");
                await WithPlayerAsync(from, Read(ref reader, type, out problem), problem, player => Leave(player, battle));
                return;
            case DemoMessage.Chat:
                var text = reader.S2("text", 1, CHAT_MAX);
                await WithPlayerAsync(from, Read(ref reader, type, out problem), problem, player => ChatAsync(player, text));
                return;
            default:
                await RefuseAsync(from, DemoError.BadMessage, $"unknown message type {payload[0]}");
                return;
        }
    }

    /// <summary>The client has gone: it leaves the chat room; its battle stays for a later login.</summary>
    public void Forget(GameServerClient client)
    {
        lock (_lock)
        {
            _players.Remove(client);
        }
    }

    /// <summary>
    /// Call it after the last field, since it calls End before it looks at Problem. The problem
    /// text gets the message type in front, as in "start: …".
    /// </summary>
    private static bool Read(ref DemoReader reader, DemoMessage type, out string problem)
    {
        reader.End();
        problem = reader.Problem is null ? "" : $"{type.ToString().ToLowerInvariant()}: {reader.Problem}";
        return reader.Problem is null;
    }

    /// <summary>
    /// A malformed message is refused before the login is checked, so it gets BadMessage even from
    /// a client that never said hello. The handler runs after the lock is released because it may
    /// await.
    /// </summary>
    private async ValueTask WithPlayerAsync(GameServerClient from, bool whole, string problem, Func<string, ValueTask> handle)
    {
        if (!whole)
        {
            await RefuseAsync(from, DemoError.BadMessage, problem);
            return;
        }

        string? player;
        lock (_lock)
        {
            _players.TryGetValue(from, out player);
        }

        if (player is null)
        {
            await RefuseAsync(from, DemoError.NotLoggedIn, "say hello first");
            return;
        }

        await handle(player);
    }

    private async ValueTask HelloAsync(GameServerClient from, string name)
    {
        lock (_lock)
        {
            // A second Hello on the same connection replaces the name.
            _players[from] = name;
        }

        // 0 means no battle, as ids start at 1 and skip 0 when they wrap. The client gets the id
        // in Welcome and can send it back with Resume.
        var battle = battles.InProgress(name);
        log.WriteLine($"game: {from.Name} is {name}" + (battle == 0 ? "" : $", battle {battle} in progress"));
        await from.SendAsync(new DemoWriter(DemoMessage.Welcome).S1(name).U4(battle).Frame());
    }

    private async ValueTask StartAsync(GameServerClient from, string player)
    {
        // Replaces any battle the player had, so messages with the old id are then answered with
        // NoSuchBattle.
        var battle = battles.Start(player);
        log.WriteLine($"game: {player} starts battle {battle.Id}");
        await from.SendAsync(State(battle));
    }

    private async ValueTask ActAsync(GameServerClient from, string player, uint id, string actor, string skill, string target)
    {
        // Finds the battle under this player's name alone, so another player's id gives null. A
        // hit also renews the time the battle is kept.
        var battle = battles.Find(player, id);
        if (battle is null)
        {
            await RefuseAsync(from, DemoError.NoSuchBattle, $"{player} has no battle {id}");
            return;
        }

        IReadOnlyList<DemoResult>? results;
        string refusal;
        // Two connections of one player may act on the same battle at once: one turn at a time.
        lock (battle)
        {
            // Act returns a fresh list, so the results can be sent once the lock is released; C#
            // allows no await inside it.
            results = battle.Act(actor, skill, target, out refusal);
        }

        if (results is null)
        {
            await RefuseAsync(from, DemoError.NotAllowed, refusal);
            return;
        }

        // Results go out in the order they were played, the hero's first. With three enemies
        // standing and a hero left at the end, the client gets four Result frames and then one
        // State.
        foreach (var result in results)
        {
            await from.SendAsync(Result(battle.Id, result));
        }

        if (battle.Outcome == DemoOutcome.Going)
        {
            await from.SendAsync(State(battle));
            return;
        }

        // Once dropped, the battle can no longer be resumed or acted on. Turn is not raised by the
        // turn that ends the battle, so a battle lost in the third turn reports 3.
        battles.Drop(player, battle.Id);
        log.WriteLine($"game: {player}'s battle {battle.Id} ended in {battle.Outcome.ToString().ToLowerInvariant()} after {battle.Turn} turns");
        await from.SendAsync(new DemoWriter(DemoMessage.Ended).U4(battle.Id).U1((byte)battle.Outcome).U2(battle.Turn).Frame());
    }

    private async ValueTask ResumeAsync(GameServerClient from, string player, uint id)
    {
        var battle = battles.Find(player, id);
        if (battle is null)
        {
            await RefuseAsync(from, DemoError.NoSuchBattle, $"{player} has no battle {id} to resume");
            return;
        }

        log.WriteLine($"game: {player} resumes battle {id}");
        byte[] state;
        lock (battle)
        {
            // Built under the lock so that the turn number and all hit points belong to the same
            // moment, even if another connection of the player is acting.
            state = State(battle);
        }

        await from.SendAsync(state);
    }

    private ValueTask Leave(string player, uint id)
    {
        // The client gets no answer either way; an unknown or expired battle shows in the log
        // alone.
        log.WriteLine(battles.Drop(player, id) ? $"game: {player} left battle {id}" : $"game: {player} left battle {id}, which it did not have");
        return ValueTask.CompletedTask;
    }

    private async ValueTask ChatAsync(string player, string text)
    {
        // The frame is built once and the same bytes go to the whole room, the sender included.
        // The time is in whole Unix seconds.
        var line = new DemoWriter(DemoMessage.ChatLine).S1(player).S2(text).U4((uint)clock.GetUtcNow().ToUnixTimeSeconds()).Frame();
        GameServerClient[] room;
        lock (_lock)
        {
            // Copied under the lock, so clients can log in or leave while the line is being sent.
            room = [.. _players.Keys];
        }

        await RoomBroadcast.SendAsync(room, line, patience, log);
    }

    private async ValueTask RefuseAsync(GameServerClient from, DemoError code, string text)
    {
        log.WriteLine($"game: {from.Name} answered with error {(int)code} {text}");
        await from.SendAsync(new DemoWriter(DemoMessage.Error).U2((int)code).S2(text).Frame());
    }

    private static byte[] State(DemoBattle battle)
    {
        // The number of units goes before them so the client knows how many follow. The byte after
        // each name is the side: 0 for a hero, 1 for an enemy.
        var writer = new DemoWriter(DemoMessage.State).U4(battle.Id).U2(battle.Turn).U1(battle.Units.Count);
        foreach (var unit in battle.Units)
        {
            writer.S1(unit.Name).U1(unit.Kind.Hero ? 0 : 1).U2(unit.Hp).U2(unit.Kind.MaxHp);
        }

        return writer.Frame();
    }

    private static byte[] Result(uint battle, DemoResult result)
    {
        // Amounts are what took effect, not what was rolled: 12 damage on a unit with 5 hit points
        // is sent as amount 5, 0 left, died 1. A miss is sent as amount 0 with the hit points
        // unchanged.
        var writer = new DemoWriter(DemoMessage.Result).U4(battle).S1(result.Actor).S1(result.Skill).U1(result.Effects.Count);
        foreach (var effect in result.Effects)
        {
            writer.S1(effect.Target).U1((byte)effect.Kind).U2(effect.Amount).U2(effect.HpAfter).U1(effect.Died ? 1 : 0);
        }

        return writer.Frame();
    }
}
