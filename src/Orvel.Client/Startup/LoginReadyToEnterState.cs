using Orvel.Client.Scene;

namespace Orvel.Client.Startup;

/// <summary>Clears the startup status and hands the screen to the scripts; the gyroscope tilt is switched on.</summary>
public sealed class LoginReadyToEnterState(LoginFSM owner) : LoginStateBase(owner, StartupStateType.ReadyToEnter)
{
    public override void Enter()
    {
        StartupUI.SetMessage("");
        StartupUI.SetStateContainerVisible(false);
        GyroscopeRotate.EnableGyroscope(true);
    }
}
