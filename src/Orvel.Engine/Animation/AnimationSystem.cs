using System.Text.Json;
using Orvel.Engine.Content;

namespace Orvel.Engine.Animation;

/// <summary>
/// The engine's live animators, advanced at the animation step after tweens: each on game time, or on real
/// time when it asks for unscaled time. Lets content name a controller asset in an animator's fields.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private static readonly Predicate<Animator> Unwanted = static a =>
    {
        if (a.Wanted)
        {
            return false;
        }

        a.Listed = false;
        return true;
    };

    private readonly List<Animator> _animators = [];
    private bool _compact;

    public AnimationSystem(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Registry.AddConverter(typeof(AnimatorController), ReadController);
        engine.Registry.Limit(typeof(Animator), "speed", -AnimationContent.FASTEST, AnimationContent.FASTEST);
    }

    public FrameStep Step => FrameStep.Animation;

    /// <summary>How many animators are live.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var animator in _animators)
            {
                count += animator.Wanted ? 1 : 0;
            }

            return count;
        }
    }

    public void Run(GameEngine engine)
    {
        var scaled = engine.Time.DeltaTime;
        var unscaled = engine.Time.UnscaledDeltaTime;

        // An animator's handlers may enable or disable animators: added ones join at the end, removed ones are
        // dropped after the walk.
        for (var i = 0; i < _animators.Count; i++)
        {
            var animator = _animators[i];
            if (animator.Wanted)
            {
                animator.Advance(animator.UnscaledTime ? unscaled : scaled);
            }
        }

        if (_compact)
        {
            _compact = false;
            _animators.RemoveAll(Unwanted);
        }
    }

    internal void Register(Animator animator)
    {
        animator.Wanted = true;
        if (!animator.Listed)
        {
            animator.Listed = true;
            _animators.Add(animator);
        }
    }

    internal void Unregister(Animator animator)
    {
        animator.Wanted = false;
        _compact = true;
    }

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
