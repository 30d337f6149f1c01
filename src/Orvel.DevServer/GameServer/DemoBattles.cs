namespace Orvel.DevServer.GameServer;

/// <summary>
/// The battles in progress, one per player name, each kept for <see cref="KEEP"/> after its last use so a player who
/// lost the connection can log in again and resume it.
/// </summary>
internal sealed class DemoBattles(int? seed, TimeProvider clock)
{
    public static readonly TimeSpan KEEP = TimeSpan.FromMinutes(10);

    private readonly Lock _lock = new();
    private readonly Dictionary<string, (DemoBattle Battle, DateTimeOffset Used)> _byPlayer = new(StringComparer.Ordinal);
    private uint _lastId;

    /// <summary>A new battle for the player, in place of any it had.</summary>
    public DemoBattle Start(string player)
    {
        lock (_lock)
        {
            Expire();
            _lastId = _lastId == uint.MaxValue ? 1 : _lastId + 1;
            var battle = new DemoBattle(_lastId, player, seed ?? Random.Shared.Next());
            _byPlayer[player] = (battle, clock.GetUtcNow());
            return battle;
        }
    }

    /// <summary>The player's battle if it has this id and has not expired; using it keeps it longer.</summary>
    public DemoBattle? Find(string player, uint id)
    {
        lock (_lock)
        {
            Expire();
            if (!_byPlayer.TryGetValue(player, out var kept) || kept.Battle.Id != id)
            {
                return null;
            }

            _byPlayer[player] = (kept.Battle, clock.GetUtcNow());
            return kept.Battle;
        }
    }

    /// <summary>The id of the player's battle in progress, 0 for none.</summary>
    public uint InProgress(string player)
    {
        lock (_lock)
        {
            Expire();
            return _byPlayer.TryGetValue(player, out var kept) ? kept.Battle.Id : 0;
        }
    }

    /// <summary>Forgets the player's battle if it is this one.</summary>
    /// <returns>Whether there was such a battle.</returns>
    public bool Drop(string player, uint id)
    {
        lock (_lock)
        {
            return _byPlayer.TryGetValue(player, out var kept) && kept.Battle.Id == id && _byPlayer.Remove(player);
        }
    }

    private void Expire()
    {
        var now = clock.GetUtcNow();
        foreach (var (player, kept) in _byPlayer)
        {
            if (now - kept.Used > KEEP)
            {
                _byPlayer.Remove(player);
            }
        }
    }
}
