using System.Collections;

namespace Orvel.Client.Startup;

/// <summary>Has the scripts log the player in through <c>sdkSystem.doLogin</c>, then polls once per frame until the login succeeded.</summary>
public sealed class LoginSDKState(LoginFSM owner) : LoginStateBase(owner, StartupStateType.SDK)
{
    public override void Enter() => StartupPlatform.StartTask(Login());

    private IEnumerator Login()
    {
        StartupUI.SetMessage(LoginI18N.GetText("SDK"));
        SDKInterface.Login();
        while (!SDKInterface.logined)
        {
            yield return null;
        }

        owner.TransitionTo(StartupStateType.ReadyToEnter);
    }
}
