using System.Collections;
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Engine.Assets;
using Orvel.Engine.Core;

namespace Orvel.Client.Startup;

/// <summary>Fetches every content file the current manifests name and the device lacks, asking first when the update is large for the network.</summary>
public sealed class LoginDownloadState(LoginFSM owner) : LoginStateBase(owner, StartupStateType.Download)
{
    private const int MEBIBYTE = 1_048_576;

    public override void Enter() => StartupPlatform.StartTask(Download());

    /// <summary>Whether an update of this many bytes needs the user's consent on the current network.</summary>
    /// <remarks>The limits are whole mebibytes multiplied in 32 bits (the settings keep them small enough). No network never asks.</remarks>
    public static bool NeedDialog(long totalSize) => NeedDialog(totalSize, ClientContext.Current.Engine.Device.Network, Game.Instance?.settings);

    internal static bool NeedDialog(long totalSize, NetworkReach network, GameSettings? settings)
    {
        if (totalSize < 1 || settings is null)
        {
            return false;
        }

        return network switch
        {
            NetworkReach.LocalArea => totalSize > unchecked(settings.wifiLimitSize * MEBIBYTE),
            NetworkReach.Carrier => totalSize > unchecked(settings.carrierLimitSize * MEBIBYTE),
            _ => false,
        };
    }

    private IEnumerator Download()
    {
        var assets = ClientContext.Current.Engine.Assets;
        var query = assets.GetDownloadSize();
        yield return query;
        var downloadSize = query.DownloadSize;
        var sizeText = ByteSize.ToText(downloadSize);
        if (query.Status != AssetStatus.Success)
        {
            // A failed query cannot tell what is missing; it fails like a download, so the user may retry or quit.
            var failed = MessageBox.Show("", LoginI18N.GetText("DownloadAssetFileError"), null, LoginI18N.GetText("Confirm"), LoginI18N.GetText("Cancel"));
            Report.DownloadAsset(false, sizeText, query.Error);
            yield return failed;
            if (failed.ok)
            {
                StartupPlatform.StartTask(Download());
            }
            else
            {
                StartupPlatform.Quit();
            }

            yield break;
        }

        if (downloadSize > 0)
        {
            StartupUI.SetMessage(LoginI18N.GetText("Download"));
            if (NeedDialog(downloadSize))
            {
                var consent = MessageBox.Show("", LoginI18N.GetTextFormat("DownloadingAssetTip", sizeText), null, LoginI18N.GetText("ConfirmDownload"), LoginI18N.GetText("Cancel"));
                yield return consent;
                if (!consent.ok)
                {
                    StartupPlatform.Quit();
                    yield break;
                }
            }

            StartupUI.SetProgressVisible(true);
            var download = query.StartDownload();
            while (download.Status != AssetStatus.Success)
            {
                long done = assets.DownloadedBytes, total = assets.TotalBytesToDownload;
                StartupUI.SetProgress(done, total);
                StartupUI.SetMessage(LoginI18N.GetText("Download") + ByteSize.ToText(done) + "/" + ByteSize.ToText(total));
                yield return null;
                if (download.IsDone && download.Status != AssetStatus.Success)
                {
                    var box = MessageBox.Show("", LoginI18N.GetText("DownloadAssetFileError"), null, LoginI18N.GetText("Confirm"), LoginI18N.GetText("Cancel"));
                    Report.DownloadAsset(false, sizeText, download.Error);
                    yield return box;
                    if (!box.ok)
                    {
                        StartupPlatform.Quit();
                        yield break;
                    }

                    download.Retry();
                }
            }
        }

        StartupUI.SetProgressVisible(false);
        Report.DownloadAsset(true, sizeText);
        owner.TransitionTo(StartupStateType.Lua);
    }
}
