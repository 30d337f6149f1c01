using Orvel.Engine.Scene;

namespace Orvel.Engine.Tween;

/// <summary>The engine's running tweens: advanced every frame on game time, found by id or by target.</summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _tweens = [];

    public FrameStep Step => FrameStep.Animation;

    public IReadOnlyList<Tween> Tweens => _tweens;

    /// <summary>Adds a tween; it starts at once unless <paramref name="autoPlay"/> is false.</summary>
    public Tween Add(Tween tween, bool autoPlay = true)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!_tweens.Contains(tween))
        {
            _tweens.Add(tween);
        }

        tween.Begin(autoPlay);
        return tween;
    }

    /// <summary>Plays every tween with this id; returns how many there were.</summary>
    public int Play(object id)
    {
        var count = 0;
        foreach (var tween in _tweens)
        {
            if (Equals(tween.Id, id))
            {
                tween.Play();
                count++;
            }
        }

        return count;
    }

    /// <summary>Restarts every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Restart(object targetOrId, bool includeDelay = true)
    {
        var count = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (Equals(tween.Target, targetOrId) || Equals(tween.Id, targetOrId))
            {
                tween.Restart(includeDelay);
                count++;
            }
        }

        return count;
    }

    /// <summary>Removes every tween of this target without finishing it; returns how many.</summary>
    public int Kill(object target) => _tweens.RemoveAll(t => Equals(t.Target, target));

    public void Run(GameEngine engine) => Advance(engine.Time.DeltaTime);

    internal void Advance(float seconds)
    {
        // A tween's callback may add or kill tweens; walk a copy and drop those of destroyed targets.
        foreach (var tween in _tweens.ToArray())
        {
            if (IsGone(tween.Target))
            {
                _tweens.Remove(tween);
                continue;
            }

            tween.Advance(seconds);
        }
    }

    private static bool IsGone(object? target) => target switch
    {
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };
}
