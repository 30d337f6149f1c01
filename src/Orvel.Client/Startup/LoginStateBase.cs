using Orvel.Client.Plumbing;

namespace Orvel.Client.Startup;

/// <summary>A state of the startup flow: it knows the machine that holds it; enter, execute and exit do nothing unless overridden.</summary>
public abstract class LoginStateBase(LoginFSM owner, StartupStateType stateType) : StateBase<StartupStateType>(stateType)
{
    public LoginFSM owner { get; } = owner;

    public override void Enter()
    {
    }

    public override void Execute()
    {
    }

    public override void Exit()
    {
    }
}
