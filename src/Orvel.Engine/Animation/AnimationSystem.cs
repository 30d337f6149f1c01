using System.Text.Json;
using Orvel.Engine.Content;

namespace Orvel.Engine.Animation;

/// <summary>
/// The engine's live animators, advanced at the animation step after tweens: each on game time, or on real
/// time when it asks for unscaled time. Lets content name a controller asset in an animator's fields.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly LiveList<Animator> _animators = new();

    public AnimationSystem(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Registry.AddConverter(typeof(AnimatorController), ReadController);
        engine.Registry.Limit(typeof(Animator), "speed", -AnimationContent.FASTEST, AnimationContent.FASTEST);
    }

    public FrameStep Step => FrameStep.Animation;

    /// <summary>How many animators are live.</summary>
    public int Count => _animators.Count;

    // An animator's handlers may enable or disable animators.
    public void Run(GameEngine engine) =>
        _animators.Walk((Scaled: engine.Time.DeltaTime, Unscaled: engine.Time.UnscaledDeltaTime), static (a, time) => a.Advance(a.UnscaledTime ? time.Unscaled : time.Scaled));

    internal void Register(Animator animator) => _animators.Add(animator);

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    /// <summary>A controller field: the content path of a controller asset, or a controller written inline.</summary>
    private static object? ReadController(JsonElement json, Type type, ContentReadContext context)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var path = json.GetString()!;
            return context.Engine.Assets.Load<AnimatorController>(path)
                ?? throw new ContentException($"{context.SourcePath}: animator controller '{path}' is missing or unreadable");
        }

        return AnimationContent.ReadController(json, context.SourcePath, context.Engine);
    }
}
