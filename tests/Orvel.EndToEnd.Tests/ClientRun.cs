using Orvel.Client.Context;
using Orvel.Client.Scene;
using Orvel.Client.Startup;
using Orvel.Desktop;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.EndToEnd.Tests;

/// <summary>
/// One start of the client, headless: the boot scene of the content, downloads through the bundle asset manager
/// into a cache folder that outlives the run (so a second start finds the first one's content).
/// </summary>
internal sealed class ClientRun : IDisposable
{
    public const float FRAME = 1f / 30;

    public ClientRun(DevServer server, string cache, NetworkReach network = NetworkReach.LocalArea, int wifiLimit = 50, int carrierLimit = 20)
    {
        var settings = Path.Combine(server.Root, $"settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(settings, $$"""{ "entranceURL": "{{server.EntranceUrl}}", "reportURL": "{{server.ReportUrl}}", "gameVersion": "1.0.0", "uabDownloadLimitSize": [{{wifiLimit}}, {{carrierLimit}}] }""");
        var log = new Log();
        log.MessageLogged += entry =>
        {
            lock (Logs)
            {
                Logs.Add(entry);
            }
        };
        Assets = new BundleAssets(new BundleAssetsOptions { CacheFolder = cache, BuiltinFolder = server.Content, StallTimeoutSeconds = 5, AttemptsPerFile = 1 });
        Engine = new GameEngine(new EngineOptions
        {
            Paths = new AppPaths(Path.Combine(server.Root, "data"), server.Content),
            Assets = Assets,
            Log = log,
            Launch = new LaunchOptions { SettingsFile = settings },
        });
        Context = DesktopComposition.Compose(Engine, network);
        var boot = File.ReadAllText(Path.Combine(server.Content, "Assets/Art/Scene/00_Boot.scene.json"));
        Engine.LoadScene(SceneContent.ReadScene(Engine, boot, "00_Boot"));
    }

    public GameEngine Engine { get; }

    /// <summary>The run's client context, live on the test's flow.</summary>
    public ClientContext Context { get; }

    public BundleAssets Assets { get; }

    public List<LogEntry> Logs { get; } = [];

    public StartupStateType? State => StartupUI.FSM?.GetCurrentState()?.stateType;

    /// <summary>Runs frames until the condition holds; fails with the log when it does not within the time.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 20)
    {
        if (!condition() && !Waits.For(condition, TimeSpan.FromSeconds(seconds), () => Engine.RunFrame(FRAME)))
        {
            throw new TimeoutException($"not {what} within {seconds} s (state {State}); log:\n{string.Join("\n", LogTexts())}");
        }
    }

    /// <summary>Runs the flow to its end, signing in on the demo's login panel (its Enter button) when it shows.</summary>
    public void RunToReady(string what)
    {
        RunUntil(() => State == StartupStateType.ReadyToEnter || LoginButton() is not null, what + ": the login panel");
        LoginButton()?.Clicked.Raise();
        RunUntil(() => State == StartupStateType.ReadyToEnter, what);
    }

    /// <summary>The Enter button of the demo's login panel, while it is shown.</summary>
    public Orvel.Engine.UI.Button? LoginButton() =>
        Engine.FindComponent<Orvel.Engine.UI.InputField>()?.SceneObject.Node.Parent?.Find("Enter")?.Owner.GetComponent<Orvel.Engine.UI.Button>();

    /// <summary>Runs a number of frames, for what must not happen: whatever those frames would drive has had its
    /// turn.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame(FRAME);
        }
    }

    public List<string> LogTexts()
    {
        lock (Logs)
        {
            return Logs.Select(l => $"[{l.Level}] {l.Text}").ToList();
        }
    }

    /// <summary>The one shown box; fails when none or several are shown.</summary>
    public MessageBox Box() => Assert.Single(MessageBox.Shown);

    public void Dispose() => Context.Dispose();
}
