namespace Orvel.Client.Startup;

/// <summary>Obeys the entrance service's verdict on the client version; an invalid version offers the new client or quits.</summary>
public sealed class LoginGameVersionState(LoginFSM owner) : LoginStateBase(owner, StartupStateType.GameVersion)
{
    public override void Enter()
    {
        StartupUI.SetMessage(LoginI18N.GetText("GameVersion"));
        if (LoginData.isValidVersion)
        {
            owner.TransitionTo(StartupStateType.AssetVersion);
            return;
        }

        MessageBox.Show("", LoginI18N.GetText("InvalidGameVersion"), ok =>
        {
            if (ok)
            {
                StartupPlatform.OpenUrl(LoginData.packageURL);
            }
            else
            {
                StartupPlatform.Quit();
            }
        }, LoginI18N.GetText("ConfirmDownload"), LoginI18N.GetText("Quit"));
    }
}
