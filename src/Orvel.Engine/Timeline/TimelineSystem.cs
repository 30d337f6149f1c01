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
    private readonly LiveList<TimelinePlayer> _players = new();

    public TimelineSystem(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Registry.AddConverter(typeof(TimelineAsset), ReadAsset);
    }

    public FrameStep Step => FrameStep.Timelines;

    public TimelineTrackRegistry Tracks { get; } = new();

    /// <summary>How many players are playing or paused.</summary>
    public int PlayingCount => _players.CountWhere(static p => p.State != TimelineState.Stopped);

    // A track's step may enable or disable players.
    public void Run(GameEngine engine) =>
        _players.Walk((Scaled: engine.Time.DeltaTime, Unscaled: engine.Time.UnscaledDeltaTime), static (p, time) => p.Step(p.UnscaledTime ? time.Unscaled : time.Scaled));

    internal void Register(TimelinePlayer player) => _players.Add(player);

    internal void Unregister(TimelinePlayer player) => _players.Remove(player);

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
