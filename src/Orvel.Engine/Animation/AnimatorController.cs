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
        if (Problem(_clips, _states, defaultState) is { } problem)
        {
            throw new ArgumentException(problem.Text, problem.Parameter);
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

    /// <summary>Why these clips, states and default do not make a controller, and which argument is at fault; null when they do.</summary>
    internal static (string Text, string Parameter)? Problem(AnimationClip[] clips, AnimatorState[] states, string? defaultState)
    {
        for (var i = 0; i < states.Length; i++)
        {
            var state = states[i];
            if (Array.FindIndex(states, s => s.Name == state.Name) != i)
            {
                return ($"the state '{state.Name}' is declared twice", nameof(states));
            }

            if (Array.IndexOf(clips, state.Clip) < 0)
            {
                return ($"the state '{state.Name}' plays a clip that is not among the controller's clips", nameof(states));
            }

            if (state.Next is { } next && Array.FindIndex(states, s => s.Name == next) < 0)
            {
                return ($"the state '{state.Name}' is followed by '{next}', which is not a state", nameof(states));
            }
        }

        return defaultState is not null && Array.FindIndex(states, s => s.Name == defaultState) < 0
            ? ($"the default state '{defaultState}' is not a state", nameof(defaultState))
            : null;
    }
}
