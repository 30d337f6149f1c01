namespace Orvel.Engine.Animation;

/// <summary>The clips an animator can play, in their authored order, and the named states that play them.</summary>
public sealed class AnimatorController
{
    private readonly AnimationClip[] _clips;
    private readonly AnimatorState[] _states;

    /// <param name="defaultState">The state played when an animator becomes live; null for none.</param>
    /// <exception cref="ArgumentException">Two states share a name, a state's clip is not one of the clips, or a next or default state does not exist.</exception>
    public AnimatorController(IEnumerable<AnimationClip> clips, IEnumerable<AnimatorState> states, string? defaultState = null)
    {
        ArgumentNullException.ThrowIfNull(clips);
        ArgumentNullException.ThrowIfNull(states);
        _clips = [.. clips];
        _states = [.. states];
        for (var i = 0; i < _states.Length; i++)
        {
            var state = _states[i];
            if (Array.FindIndex(_states, s => s.Name == state.Name) != i)
            {
                throw new ArgumentException($"the state '{state.Name}' is declared twice", nameof(states));
            }

            if (Array.IndexOf(_clips, state.Clip) < 0)
            {
                throw new ArgumentException($"the state '{state.Name}' plays a clip that is not among the controller's clips", nameof(states));
            }

            if (state.Next is { } next && FindState(next) is null)
            {
                throw new ArgumentException($"the state '{state.Name}' is followed by '{next}', which is not a state", nameof(states));
            }
        }

        if (defaultState is not null && FindState(defaultState) is null)
        {
            throw new ArgumentException($"the default state '{defaultState}' is not a state", nameof(defaultState));
        }

        DefaultState = defaultState;
    }

    /// <summary>The clips in the order the controller lists them.</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    public IReadOnlyList<AnimatorState> States => _states;

    public string? DefaultState { get; }

    public AnimatorState? FindState(string name)
    {
        foreach (var state in _states)
        {
            if (string.Equals(state.Name, name, StringComparison.Ordinal))
            {
                return state;
            }
        }

        return null;
    }

    public AnimationClip? FindClip(string name)
    {
        foreach (var clip in _clips)
        {
            if (string.Equals(clip.Name, name, StringComparison.Ordinal))
            {
                return clip;
            }
        }

        return null;
    }
}
