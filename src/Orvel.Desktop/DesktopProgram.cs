/*
 * Runs one game session from parsed options to an exit code. Run sets up the log, takes the data
 * folder's lock, composes engine and client, opens the window unless headless, loads the boot
 * scene and hands control to FrameLoop. The order matters, since each step uses what earlier ones
 * made and reports its failure through the log. Setup failures that stop the run return a code at
 * once; after the loop, ExitCode judges the outcome from the engine's failure reason and the
 * window's screenshot state.
 */
using Orvel.Client.Startup;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Core.Input;
using Orvel.Engine.Raylib;

namespace Orvel.Desktop;

/// <summary>Composes engine and client from the command line and runs the game until it quits.</summary>
public static class DesktopProgram
{
    public const string BOOT_SCENE = "Assets/Art/Scene/00_Boot.scene.json";

    public const int EXIT_CLEAN = 0;

    /// <summary>The game could not start, or did not do what the command line asked (a screenshot).</summary>
    public const int EXIT_FAILED = 1;

    /// <summary>The command line cannot be followed: a wrong option, a log file that cannot be written.</summary>
    public const int EXIT_USAGE = 2;

    /// <returns>The process exit code: <see cref="EXIT_CLEAN"/>, <see cref="EXIT_FAILED"/> or <see cref="EXIT_USAGE"/>.</returns>
    public static int Run(DesktopOptions options)
    {
        var log = new Log();
        log.AddSink(new LogConsoleSink());
        // The using declarations in this method are disposed in reverse order: window, trigger,
        // context, data lock, then this sink. The folder thus stays locked until the context has
        // ended, and the log file outlives them all.
        using var fileSink = OpenLogFile(options.LogFile, log);
        // A null sink alone is ambiguous, as OpenLogFile returns it both when no file was asked
        // for and when opening failed.
        if (options.LogFile is not null && fileSink is null)
        {
            return EXIT_USAGE;
        }

        var shipped = Path.Combine(AppContext.BaseDirectory, "builtin");
        var paths = new AppPaths(
            Path.GetFullPath(options.DataFolder ?? AppPaths.DefaultPersistentData()),
            Path.GetFullPath(options.BuiltinFolder ?? shipped));
        using var dataLock = DataFolderLock.TryAcquire(paths.PersistentData, out var dataError, out var inUse);
        // Only a folder in use ends the run here. With any other failure dataLock is null, which
        // using accepts, and dataError stays set for the failure screen shown further down.
        if (inUse)
        {
            log.Write(LogLevel.Error, dataError!, "");
            return EXIT_FAILED;
        }
        var contentFolder = options.ContentFolder is null ? null : Path.GetFullPath(options.ContentFolder);
        var engine = new GameEngine(new EngineOptions
        {
            Paths = paths,
            Log = log,
            Assets = CreateAssets(paths, contentFolder),
            Launch = new LaunchOptions { SettingsFile = options.SettingsFile, ContentFolder = contentFolder },
        });
        // Binds the engine's main thread to the calling thread, so the frame loop below must run
        // on this same thread.
        using var context = DesktopComposition.Compose(engine, options.Network);

        // Installed before the window, which takes its IsDue as a callback, and before the boot
        // scene loads, so lines logged during loading can already match.
        using var trigger = options.ScreenshotWhen.Count > 0 ? ScreenshotTrigger.Install(engine, options.ScreenshotWhen) : null;
        using var window = options.Headless ? null : RaylibWindow.TryOpen(engine, new WindowOptions
        {
            ScreenshotFiles = options.ScreenshotFiles(),
            ScreenshotFrame = options.ScreenshotFrame,
            ScreenshotWhen = trigger is null ? null : trigger.IsDue,
            QuitAfterScreenshot = options.Frames is null,
        });
        // Parse refuses --headless together with a screenshot, so for parsed options a null window
        // here means that opening it failed.
        if (window is null && options.ScreenshotFile is not null)
        {
            // Running on without a window would never write the picture, nor quit after it.
            log.Error($"no window could be opened: the screenshot {options.ScreenshotFile} cannot be taken");
            return EXIT_FAILED;
        }

        if (options.InputFile is not null && !TryAddScriptedInput(engine, options.InputFile))
        {
            return EXIT_FAILED;
        }

        if (dataError is not null)
        {
            // The window says why; the player quits from there.
            StartupFailure.Show(engine, dataError);
        }
        else if (!TryLoadBootScene(engine))
        {
            return EXIT_FAILED;
        }

        // Headless, nobody can read the failure screen: the run ends at once.
        var loop = new FrameLoop(engine, options.Frames, stopOnFailure: window is null);
        // Cancelling the event keeps the process alive, so the loop can finish its frame and the
        // shutdown below still runs. The handler is called on another thread and therefore only
        // sets the loop's volatile flag.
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
            // Once the handler is removed, a further Ctrl+C ends the process in the default way,
            // even if the shutdown hangs. The finally block also runs when a frame throws; the
            // exception then goes on to the caller and no exit code is computed.
            Console.CancelKeyPress -= stop;
            engine.Shutdown();
            log.Info($"stopped after {engine.Time.FrameCount} frames");
            log.Info($"peak memory {PeakResidentMiB()} MiB resident");
        }

        // Called before the flush because it may log the reason for a failure.
        var exit = ExitCode(engine, window, options);
        log.Flush();
        return exit;
    }

    /// <summary>The most of the process that was in memory at once (the operating system's high-water mark).</summary>
    private static long PeakResidentMiB()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        // Shifting by 20 divides bytes by 1,048,576 and rounds down: 209,715,200 bytes give 200.
        return process.PeakWorkingSet64 >> 20;
    }

    /// <summary>
    /// A game failure is reported ahead of a missing screenshot, so only one reason is logged.
    /// </summary>
    private static int ExitCode(GameEngine engine, RaylibWindow? window, DesktopOptions options)
    {
        if (engine.Application.FailureReason is { } reason)
        {
            engine.Log.Error($"exiting with code {EXIT_FAILED}: {reason}");
            return EXIT_FAILED;
        }

        // ScreenshotWritten has three states: true is success, false a failed write, null a run
        // that ended before the pictures were done. ScreenshotsWritten serves as the index of the
        // first missing picture: with three texts and one picture written, index 1 selects the
        // second text, or the file numbered -2.
        if (window is not null && options.ScreenshotFile is { } file && window.ScreenshotWritten != true)
        {
            engine.Log.Error(window.ScreenshotWritten is not null
                ? $"the screenshot could not be written to {options.ScreenshotFiles()[window.ScreenshotsWritten]}"
                : options.ScreenshotWhen.Count > 0
                    ? $"the game ended at frame {engine.Time.FrameCount}, before a log line containing \"{options.ScreenshotWhen[window.ScreenshotsWritten]}\" and a settled picture: "
                        + (options.ScreenshotWhen.Count == 1 ? $"nothing was written to {file}" : $"{window.ScreenshotsWritten} of {options.ScreenshotWhen.Count} screenshots were written")
                    : $"the game ended at frame {engine.Time.FrameCount}, before the screenshot frame {options.ScreenshotFrame}: nothing was written to {file}");
            return EXIT_FAILED;
        }

        return EXIT_CLEAN;
    }

    /// <summary>
    /// On success the sink is already attached to the log, and the caller must dispose it. On
    /// failure the error still reaches the console sink, which Run adds first.
    /// </summary>
    private static LogFileSink? OpenLogFile(string? file, Log log)
    {
        if (file is null)
        {
            return null;
        }

        try
        {
            var sink = new LogFileSink(file);
            log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write(LogLevel.Error, $"--log {file}: the log file cannot be written: {e.Message}", "");
            return null;
        }
    }

    /// <summary>
    /// Developer mode reads a content folder as it is; otherwise content is downloaded into the persistent data
    /// folder, with the built-in folder behind it for what ships with the program.
    /// </summary>
    private static IAssetManager CreateAssets(AppPaths paths, string? contentFolder) =>
        contentFolder is not null
            ? new ContentFolderAssets(contentFolder)
            : new BundleAssets(new BundleAssetsOptions { CacheFolder = Path.Combine(paths.PersistentData, "content"), BuiltinFolder = paths.Builtin });

    /// <summary>
    /// The whole script is read and parsed before the first frame, so a malformed line stops the
    /// start instead of breaking off a replay midway.
    /// </summary>
    private static bool TryAddScriptedInput(GameEngine engine, string file)
    {
        try
        {
            engine.AddSystem(new ScriptedInput(ScriptedInputParser.Parse(File.ReadAllText(file), file), engine.Log));
            return true;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            engine.Log.Error($"scripted input {file} cannot be used: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Absent content shows as a null text and unusable content as a ContentException; both are
    /// logged and become false, which Run turns into EXIT_FAILED.
    /// </summary>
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
