using System.Diagnostics;
using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.TestSupport;

/// <summary>
/// A headless engine for one test: a temporary data folder (deleted on dispose), a manual clock that only frames
/// advance, log capture, the main thread bound to the creating thread, and the program's own module composition
/// with silent audio.
/// </summary>
/// <remarks>
/// Client test hosts wrap this one and add their own context around <see cref="Engine"/>; the engine half stays
/// free of client code.
/// </remarks>
public sealed class EngineTestHost : IDisposable
{
    public const float FRAME = 1f / 60f;

    private readonly bool _ownsFolder;
    private readonly FrameInput _input = new();
    private double _now;
    private bool _disposed;

    public EngineTestHost(EngineTestHostOptions? options = null)
    {
        options ??= new EngineTestHostOptions();
        _ownsFolder = options.DataFolder is null;
        Folder = options.DataFolder ?? Directory.CreateTempSubdirectory("orvel-test-").FullName;
        var log = new Log();
        Log = new LogCapture(log);
        Engine = new GameEngine(new EngineOptions
        {
            Paths = new AppPaths(Folder, Folder),
            Log = log,
            RealTime = () => _now,
            Assets = options.Assets,
            Launch = options.Launch,
        });
        BindMainThread();
        EngineComposition.AddStandardModules(Engine);
        Engine.Device.SetScreenSize(options.ScreenWidth, options.ScreenHeight);
        Engine.AddSystem(_input);
    }

    public GameEngine Engine { get; }

    /// <summary>The engine's data folder (persistent data and built-in content alike).</summary>
    public string Folder { get; }

    public LogCapture Log { get; }

    /// <summary>Runs one frame of <paramref name="seconds"/>; <paramref name="input"/> fills the device state at the frame's input step, as a window does.</summary>
    /// <remarks>The frame forgets last frame's presses and releases before its input step, so input set before the call would be lost.</remarks>
    public void Step(float seconds = FRAME, Action<DeviceState>? input = null)
    {
        _input.Pending = input;
        _now += seconds;
        Engine.RunFrame(seconds);
    }

    public void StepFrames(int frames, float seconds = FRAME)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="seconds"/> of wall time.</summary>
    /// <returns>How many frames it took.</returns>
    /// <exception cref="TimeoutException">The condition did not hold within the deadline.</exception>
    public int WaitUntil(Func<bool> condition, string what, double seconds = 15, float frame = FRAME)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"gave up after {seconds} s ({frames} frames) waiting for {what}");
            }

            Step(frame);
            frames++;
        }

        return frames;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Engine.Shutdown();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
                // A file still open elsewhere leaves the temp folder behind; that is harmless.
            }
        }
    }

    /// <summary>
    /// Makes the creating thread the engine's main thread, but leaves the test framework's synchronisation context
    /// on it: awaits in a test must not wait for a frame that only the test itself would run.
    /// </summary>
    private void BindMainThread()
    {
        var framework = SynchronizationContext.Current;
        Engine.MainThread.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(framework);
    }

    private sealed class FrameInput : IFrameSystem
    {
        public Action<DeviceState>? Pending { get; set; }

        public FrameStep Step => FrameStep.Input;

        public void Run(GameEngine engine)
        {
            Pending?.Invoke(engine.Device);
            Pending = null;
        }
    }
}
