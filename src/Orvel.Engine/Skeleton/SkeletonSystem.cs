using System.Text.Json;
using Orvel.Engine.Content;

namespace Orvel.Engine.Skeleton;

/// <summary>
/// Advances the live skeleton players once per frame at the animation step (after tweens and animators) and lets
/// content name a skeleton by path in a player's fields.
/// </summary>
public sealed class SkeletonSystem : IFrameSystem
{
    private readonly LiveList<SkeletonAnimation> _players = new();

    public SkeletonSystem(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Registry.AddConverter(typeof(SkeletonData), ReadAsset);
    }

    public FrameStep Step => FrameStep.Animation;

    public int Count => _players.Count;

    public void Run(GameEngine engine) =>
        _players.Walk((Scaled: engine.Time.DeltaTime, Unscaled: engine.Time.UnscaledDeltaTime), static (p, time) => p.Advance(p.UnscaledTime ? time.Unscaled : time.Scaled));

    internal void Register(SkeletonAnimation player) => _players.Add(player);

    internal void Unregister(SkeletonAnimation player) => _players.Remove(player);

    private static object? ReadAsset(JsonElement json, Type type, ContentReadContext context)
    {
        if (json.ValueKind != JsonValueKind.String)
        {
            throw context.Refuse("a skeleton is named by its content path");
        }

        var path = json.GetString()!;
        return context.Engine.Assets.Load<SkeletonData>(path)
            ?? throw context.Refuse($"skeleton '{path}' is missing or unreadable");
    }
}
