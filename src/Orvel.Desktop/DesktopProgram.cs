using Orvel.Client.Host;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Core.Input;
using Orvel.Engine.Media;
using Orvel.Engine.Raylib;

namespace Orvel.Desktop;

/// <summary>Composes engine and client from the command line and runs the game until it quits.</summary>
public static class DesktopProgram
{
    public const string BOOT_SCENE = "Assets/Art/Scene/00_Boot.scene.json";

    /// <returns>The process exit code: 0 after a clean quit, 1 when the game could not start.</returns>
    public static int Run(DesktopOptions options)
    {
        var log = new Log();
        log.AddSink(new LogConsoleSink());
        using var fileSink = options.LogFile is null ? null : new LogFileSink(options.LogFile);
        if (fileSink is not null)
        {
            log.AddSink(fileSink);
        }

        var shipped = Path.Combine(AppContext.BaseDirectory, "builtin");
        var paths = new AppPaths(
            Path.GetFullPath(options.DataFolder ?? AppPaths.DefaultPersistentData()),
            Path.GetFullPath(options.BuiltinFolder ?? shipped));
        var contentFolder = options.ContentFolder is null ? null : Path.GetFullPath(options.ContentFolder);
        var engine = new GameEngine(new EngineOptions
        {
            Paths = paths,
            Log = log,
            Assets = CreateAssets(paths, contentFolder),
            Launch = new LaunchOptions { SettingsFile = options.SettingsFile, ContentFolder = contentFolder },
        });
        engine.MainThread.BindToCurrentThread();
        engine.Device.Network = options.Network;
        engine.Registry.RegisterAssembly(typeof(ClientRuntime).Assembly);
        engine.Registry.RegisterAssembly(typeof(DesktopProgram).Assembly);
        ClientRuntime.Engine = engine;
        Net.TransportLog.Sink = engine.Log.Warning;
        RemoteCtrl.RemoteCtrl.CreateIfEnabled(engine);

        MediaModule.Install(engine);
        using var window = options.Headless ? null : RaylibWindow.TryOpen(engine, new WindowOptions
        {
            ScreenshotFile = options.ScreenshotFile,
            ScreenshotFrame = options.ScreenshotFrame,
            QuitAfterScreenshot = options.Frames is null,
        });
        if (window is null && options.ScreenshotFile is not null)
        {
            log.Warning("--screenshot needs a window; no screenshot is written when running headless");
        }

        if (options.InputFile is not null && !TryAddScriptedInput(engine, options.InputFile))
        {
            return 1;
        }

        if (!TryLoadBootScene(engine))
        {
            return 1;
        }

        var loop = new FrameLoop(engine, options.Frames);
        ConsoleCancelEventHandler stop = (_, e) =>
        {
            e.Cancel = true;
            loop.StopRequested = true;
        };
        Console.CancelKeyPress += stop;
        try
        {
            loop.Run();
        }
        finally
        {
            Console.CancelKeyPress -= stop;
            engine.Shutdown();
            log.Info($"stopped after {engine.Time.FrameCount} frames");
        }

        return 0;
    }

    /// <summary>
    /// Developer mode reads a content folder as it is; otherwise content is downloaded into the persistent data
    /// folder, with the built-in folder behind it for what ships with the program.
    /// </summary>
    private static IAssetManager CreateAssets(AppPaths paths, string? contentFolder) =>
        contentFolder is not null
            ? new ContentFolderAssets(contentFolder)
            : new BundleAssets(new BundleAssetsOptions { CacheFolder = Path.Combine(paths.PersistentData, "content"), BuiltinFolder = paths.Builtin });

    private static bool TryAddScriptedInput(GameEngine engine, string file)
    {
        try
        {
            engine.AddSystem(new ScriptedInput(ScriptedInputParser.Parse(File.ReadAllText(file), file)));
            return true;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            engine.Log.Error($"scripted input {file} cannot be used: {e.Message}");
            return false;
        }
    }

    private static bool TryLoadBootScene(GameEngine engine)
    {
        var json = engine.Assets.LoadText(BOOT_SCENE);
        if (json is null)
        {
            engine.Log.Error($"the boot scene {BOOT_SCENE} is missing from the content");
            return false;
        }

        try
        {
            engine.LoadScene(SceneContent.ReadScene(engine, json, BOOT_SCENE));
            return true;
        }
        catch (ContentException e)
        {
            engine.Log.Error($"the boot scene cannot be loaded: {e.Message}");
            return false;
        }
    }
}
