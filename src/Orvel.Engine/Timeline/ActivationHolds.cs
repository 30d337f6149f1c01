using Orvel.Engine.Scene;

namespace Orvel.Engine.Timeline;

/// <summary>
/// The activity each object had before the first activation track of a graph touched it. Every track bound to the
/// object gives back this same activity, so tracks sharing an object restore it whatever order they stop in.
/// </summary>
internal sealed class ActivationHolds
{
    private readonly Dictionary<SceneObject, Hold> _holds = new(ReferenceEqualityComparer.Instance);

    /// <summary>A track starts driving <paramref name="target"/>; the first one records its activity.</summary>
    public void Take(SceneObject target)
    {
        _holds[target] = _holds.TryGetValue(target, out var hold) ? hold with { Tracks = hold.Tracks + 1 } : new Hold(target.ActiveSelf, 1);
    }

    /// <summary>A track lets go of <paramref name="target"/>; answers the activity it had before any track took it.</summary>
    public bool Release(SceneObject target)
    {
        var hold = _holds[target];
        if (hold.Tracks == 1)
        {
            _holds.Remove(target);
        }
        else
        {
            _holds[target] = hold with { Tracks = hold.Tracks - 1 };
        }

        return hold.Before;
    }

    private readonly record struct Hold(bool Before, int Tracks);
}
