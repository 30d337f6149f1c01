using System.Text.Json;
using Orvel.Engine.Content;

namespace Orvel.Engine.Timeline;

/// <summary>
/// Evaluates the live timeline players once per frame at the timelines step (after animators, before particles),
/// each on game time or, when it asks, on real time. Holds the track registry and lets content name a timeline
/// asset by path in a player's fields.
/// </summary>
public sealed class TimelineSystem : IFrameSystem
{
    private static readonly Predicate<TimelinePlayer> Unwanted = static p =>
    {
        if (p.Wanted)
        {
            return false;
        }

        p.Listed = false;
        return true;
    };

    private readonly List<TimelinePlayer> _players = [];
    private bool _compact;

    public TimelineSystem(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Registry.AddConverter(typeof(TimelineAsset), ReadAsset);
    }

    public FrameStep Step => FrameStep.Timelines;

    public TimelineTrackRegistry Tracks { get; } = new();

    /// <summary>How many players are playing or paused.</summary>
    public int PlayingCount
    {
        get
        {
            var count = 0;
            foreach (var player in _players)
            {
                count += player.Wanted && player.State != TimelineState.Stopped ? 1 : 0;
            }

            return count;
        }
    }

    public void Run(GameEngine engine)
    {
        var scaled = engine.Time.DeltaTime;
        var unscaled = engine.Time.UnscaledDeltaTime;

        // A track's step may enable or disable players: added ones join at the end, removed ones are dropped after the walk.
        for (var i = 0; i < _players.Count; i++)
        {
            var player = _players[i];
            if (player.Wanted)
            {
                player.Step(player.UnscaledTime ? unscaled : scaled);
            }
        }

        if (_compact)
        {
            _compact = false;
            _players.RemoveAll(Unwanted);
        }
    }

    internal void Register(TimelinePlayer player)
    {
        player.Wanted = true;
        if (!player.Listed)
        {
            player.Listed = true;
            _players.Add(player);
        }
    }

    internal void Unregister(TimelinePlayer player)
    {
        player.Wanted = false;
        _compact = true;
    }

    private static object? ReadAsset(JsonElement json, Type type, ContentReadContext context)
    {
        if (json.ValueKind != JsonValueKind.String)
        {
            throw context.Refuse("a timeline is named by its content path");
        }

        var path = json.GetString()!;
        return context.Engine.Assets.Load<TimelineAsset>(path)
            ?? throw context.Refuse($"timeline '{path}' is missing or unreadable");
    }
}
