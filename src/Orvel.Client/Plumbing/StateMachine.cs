using Orvel.Client.Context;

namespace Orvel.Client.Plumbing;

/// <summary>A keyed set of states with enter, execute and exit hooks; one state is current after the first transition.</summary>
/// <remarks>
/// A state's <c>Enter</c> may itself transition; that nested transition completes inside it. Not thread-safe:
/// main thread only.
/// </remarks>
public class StateMachine<TState, TStateType>
    where TState : StateBase<TStateType>
    where TStateType : notnull
{
    /// <summary>Logs every transition ("StateMachine: currentState = …"); one switch per machine type.</summary>
    public static bool enableLog;

    private readonly Dictionary<TStateType, TState> _states = [];
    private TState? _currentState;

    /// <exception cref="InvalidOperationException">A state is already registered under the key; nothing changes.</exception>
    public void AddState(TStateType stateType, TState state)
    {
        if (!_states.TryAdd(stateType, state))
        {
            throw new InvalidOperationException($"a state is already registered under {stateType}");
        }
    }

    /// <summary>Exits the current state (if any) and enters the one registered under the key.</summary>
    /// <exception cref="KeyNotFoundException">No state has the key; the state already exited stays current.</exception>
    public virtual void TransitionTo(TStateType stateType)
    {
        if (_currentState is not null)
        {
            Log("Exit");
            _currentState.Exit();
        }

        _currentState = _states.TryGetValue(stateType, out var next)
            ? next
            : throw new KeyNotFoundException($"no state is registered under {stateType}");
        Log("Enter");
        _currentState.Enter();
    }

    /// <summary>Runs the current state's <c>Execute</c>; nothing before the first transition.</summary>
    public void Update() => _currentState?.Execute();

    public TState? GetCurrentState() => _currentState;

    private void Log(string message)
    {
        if (enableLog)
        {
            ClientContext.CurrentLog.Info($"StateMachine: currentState = {_currentState!.stateType}, {message}");
        }
    }
}
