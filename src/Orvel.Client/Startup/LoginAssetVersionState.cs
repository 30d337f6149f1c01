/*
 * Runs the manifest step of startup as a coroutine: it waits for the version check, then for the
 * manifest download if there is one, and moves on to the Download state. A failure at either point
 * holds the startup behind a message box whose answer is to try again or quit.
 */
using System.Collections;
using Orvel.Client.Context;
using Orvel.Client.Host;

namespace Orvel.Client.Startup;

/// <summary>Checks the content network's manifests against the local ones and fetches the changed manifests.</summary>
public sealed class LoginAssetVersionState(LoginFSM owner) : LoginStateBase(owner, StartupStateType.AssetVersion)
{
    public override void Enter() => StartupPlatform.StartTask(Check());

    private IEnumerator Check()
    {
        StartupUI.SetMessage(LoginI18N.GetText("AssetVersion"));
        var assets = ClientContext.Current.Engine.Assets;
        var check = assets.CheckVersion();
        yield return check;
        if (check.Status != Orvel.Engine.Assets.AssetStatus.Success)
        {
            Report.CheckAssetVersion(false, check.Error);
            MessageBox.Show("", LoginI18N.GetText("DownloadAssetVersionError"), ok =>
            {
                if (ok)
                {
                    // The retry is a new coroutine with a new check, since this one ends at the
                    // yield break below while the box is still open.
                    StartupPlatform.StartTask(Check());
                }
                else
                {
                    StartupPlatform.Quit();
                }
            }, LoginI18N.GetText("Retry"), LoginI18N.GetText("Quit"));
            yield break;
        }

        // A size of 0 means there is nothing to fetch, so no download is started.
        if (check.DownloadSize != 0)
        {
            var download = check.StartDownload();
            while (download.Status != Orvel.Engine.Assets.AssetStatus.Success)
            {
                yield return null;
                // Finished without success means failed; while the download is still running, the
                // loop just waits another frame.
                if (download.IsDone && download.Status != Orvel.Engine.Assets.AssetStatus.Success)
                {
                    // These captions are shown as they are, not looked up.
                    var box = MessageBox.Show("", LoginI18N.GetText("DownloadAssetVersionListError"), null, "Ok", "Cancel");
                    yield return box;
                    if (!box.ok)
                    {
                        StartupPlatform.Quit();
                        yield break;
                    }

                    // Restarts the same download object, so the loop keeps watching it and the
                    // version check is not repeated.
                    download.Retry();
                }
            }
        }

        Report.CheckAssetVersion(true);
        owner.TransitionTo(StartupStateType.Download);
    }
}
