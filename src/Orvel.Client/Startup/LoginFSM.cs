using Orvel.Client.Plumbing;

namespace Orvel.Client.Startup;

/// <summary>
/// The startup flow: Entrance → GameVersion → AssetVersion → Download → Lua → SDK → ReadyToEnter, each state moving
/// on by itself. Nothing calls <see cref="StateMachine{TState, TStateType}.Update"/>: the work happens in the states'
/// <c>Enter</c>, their callbacks and their host tasks.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class LoginFSM : StateMachine<LoginStateBase, StartupStateType>
{
    public LoginFSM()
    {
        AddState(StartupStateType.Entrance, new LoginEntranceState(this));
        AddState(StartupStateType.GameVersion, new LoginGameVersionState(this));
        AddState(StartupStateType.AssetVersion, new LoginAssetVersionState(this));
        AddState(StartupStateType.Download, new LoginDownloadState(this));
        AddState(StartupStateType.Lua, new LoginLuaState(this));
        AddState(StartupStateType.SDK, new LoginSDKState(this));
        AddState(StartupStateType.ReadyToEnter, new LoginReadyToEnterState(this));
        AddState(StartupStateType.Restart, new LoginRestartState(this));
    }

    public void Run() => TransitionTo(StartupStateType.Entrance);

    /// <summary>The base transition, then <see cref="LoginData.startupStateType"/>; nested transitions write first, so the outermost one wins.</summary>
    public override void TransitionTo(StartupStateType stateType)
    {
        base.TransitionTo(stateType);
        LoginData.startupStateType = stateType;
    }
}
