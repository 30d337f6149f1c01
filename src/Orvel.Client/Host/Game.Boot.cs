using System.Collections;

namespace Orvel.Client.Host;

public sealed partial class Game
{
    public const int FRAME_RATE = 30;

    /// <summary>
    /// The alias the asset manager registers every asset under as well: the path without its last extension
    /// (only the part after the last dot of the file name goes). None for an empty path.
    /// </summary>
    public static string? AssetPathAlias(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') ? path[..dot] : path;
    }

    protected override void OnCreated()
    {
        Engine.Application.RunInBackground = true;
        Engine.Time.TargetFrameRate = FRAME_RATE;
        Engine.Application.NeverSleep = true;
        Instance = this;
        SceneObject.KeepAcrossSceneLoads();
        Engine.Assets.SetPathAlias(AssetPathAlias);
        StartTask(InitialiseAssets());
    }

    /// <summary>
    /// The asset manager is ready as it is built (it has neither an initialisation step nor a logging switch yet),
    /// so its initialisation completes, successfully, on the next frame.
    /// </summary>
    private IEnumerator InitialiseAssets()
    {
        yield return null;
        OnAssetsInitialised();
    }

    /// <summary>Reads the settings, hands the report address on, reports the start and opens the login scene.</summary>
    /// <remarks>Without readable settings the boot stops here (the error is logged); the client stays in the boot scene.</remarks>
    private void OnAssetsInitialised()
    {
        settings = GameSettings.Load(Engine);
        if (settings is null)
        {
            return;
        }

        HostSeams.SetReportUrl(settings.reportURL);
        HostSeams.ReportStartGame();
        SceneLoader.LoadLater(Engine, LOGIN_SCENE);
    }
}
