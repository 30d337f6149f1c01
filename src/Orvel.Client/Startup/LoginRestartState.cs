namespace Orvel.Client.Startup;

/// <summary>A placeholder: nothing transitions here and it does nothing.</summary>
public sealed class LoginRestartState(LoginFSM owner) : LoginStateBase(owner, StartupStateType.Restart);
