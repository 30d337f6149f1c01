using System.Collections;
using Orvel.Client.Context;
using Orvel.Client.Startup;
using Orvel.Engine.Assets;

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
        _context = ClientContext.Current;
        _context.Game = this;
        _context.HttpTaskOwner = this;
        _afterCameras = new AfterCamerasStep(this);
        Engine.AddSystem(_afterCameras);
        SceneObject.KeepAcrossSceneLoads();
        Engine.Assets.SetPathAlias(AssetPathAlias);
        Engine.Assets.LogEnabled = false;
        StartTask(InitialiseAssets(Engine.Assets.Initialize()));
    }

    private IEnumerator InitialiseAssets(AssetOperation initialisation)
    {
        yield return initialisation;
        OnAssetsInitialised(initialisation);
    }

    /// <summary>
    /// Whatever the initialisation's outcome: reads the settings, hands the report address on and reports the
    /// start; after a successful initialisation it opens the login scene. When there are no settings, they name no
    /// entrance, or the content cannot be opened, the failure screen says so and the client goes no further.
    /// </summary>
    /// <remarks>Without readable settings the boot stops before reporting.</remarks>
    private void OnAssetsInitialised(AssetOperation initialisation)
    {
        settings = GameSettings.Load(Engine, out var error);
        if (settings is null)
        {
            StartupFailure.Show(Engine, error ?? "the settings could not be read");
            return;
        }

        Context.ReportUrl = settings.reportURL;
        Report.StartGame();
        if (initialisation.Status != AssetStatus.Success)
        {
            StartupFailure.Show(Engine, $"the asset manager could not initialise: {initialisation.Error}");
        }
        else if (string.IsNullOrWhiteSpace(settings.entranceURL))
        {
            // Without it every start would fail as if the network were down.
            StartupFailure.Show(Engine, "the settings have no \"entranceURL\": the game does not know where its servers are");
        }
        else
        {
            Engine.Assets.LoadSceneAsync(LOGIN_SCENE);
        }
    }
}
