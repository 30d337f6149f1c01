namespace Orvel.Client.Plumbing;

/// <summary>One state of a <see cref="StateMachine{TState, TStateType}"/>, registered under its key.</summary>
public abstract class StateBase<TStateType>
{
    protected StateBase(TStateType stateType) => this.stateType = stateType;

    /// <summary>The key the state is registered under.</summary>
    public TStateType stateType { get; }

    public abstract void Enter();

    public abstract void Execute();

    public abstract void Exit();
}
