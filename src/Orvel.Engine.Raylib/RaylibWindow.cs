using Orvel.Engine.Audio;
using Orvel.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

/// <summary>
/// The desktop window: it fills the device state from the mouse and keyboard at the frame's input step, and draws
/// every camera's view, the UI canvases and the screen effects at the draw step. It does not pace: the program's
/// frame loop does, through <see cref="Core.FramePacer"/>.
/// </summary>
/// <remarks>
/// Without a display it does not open (one log line) and the engine runs headless. Without an audio device sounds
/// stay silent (one log line).
/// </remarks>
public sealed partial class RaylibWindow : IDisposable
{
    private readonly GameEngine _engine;
    private readonly WindowOptions _options;
    private readonly InputStep _input;
    private readonly DrawStep _draw;
    private readonly List<RaylibGlyphSource> _glyphs = [];
    private readonly RaylibAudioOutput? _audio;
    private bool _disposed;

    private RaylibWindow(GameEngine engine, WindowOptions options)
    {
        _engine = engine;
        _options = options;
        Shaders = new ShaderLibrary(engine.Log.Warning);
        Renderer = new SceneRenderer(engine, Shaders);
        _input = new InputStep(this);
        _draw = new DrawStep(this);

        var fonts = SystemFonts.FindAll(options.Font ?? Environment.GetEnvironmentVariable("ORVEL_FONT"), engine.Log.Warning);
        foreach (var file in fonts)
        {
            _glyphs.Add(new RaylibGlyphSource(file, options.FontBaseSize));
        }

        if (_glyphs.Count > 0)
        {
            engine.UI().DefaultFont = new Text.Font(new Text.FallbackGlyphSource([.. _glyphs]), 1024);
            engine.Log.Info($"window fonts: {string.Join(", ", fonts)}");
        }

        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady())
        {
            _audio = new RaylibAudioOutput();
            engine.Audio().Output = _audio;
        }
        else
        {
            engine.Log.Info("no audio device: sounds are silent");
        }

        engine.AddSystem(_input);
        engine.AddSystem(_draw);
    }

    /// <summary>Shaders by name; register a game's own here.</summary>
    public ShaderLibrary Shaders { get; }

    internal SceneRenderer Renderer { get; }

    /// <summary>Opens the window and plugs it into the engine's frame; null (with one log line) when there is no display.</summary>
    public static RaylibWindow? TryOpen(GameEngine engine, WindowOptions options)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            engine.Log.Info("no display (DISPLAY is not set): running without a window");
            return null;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(options.Resizable ? ConfigFlags.ResizableWindow : 0);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            engine.Log.Warning("the window could not open: running without a window");
            return null;
        }

        RL.SetExitKey(KeyboardKey.Null);
        engine.Device.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        return new RaylibWindow(engine, options);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _engine.RemoveSystem(_input);
        _engine.RemoveSystem(_draw);
        _audio?.Dispose();
        if (RL.IsAudioDeviceReady())
        {
            RL.CloseAudioDevice();
        }

        Renderer.Dispose();
        Shaders.Dispose();
        RL.CloseWindow();
        foreach (var glyphs in _glyphs)
        {
            glyphs.Dispose();
        }
    }

    private sealed class InputStep(RaylibWindow window) : IFrameSystem
    {
        public FrameStep Step => FrameStep.Input;

        public void Run(GameEngine engine) => window.ReadInput();
    }

    private sealed class DrawStep(RaylibWindow window) : IFrameSystem
    {
        public FrameStep Step => FrameStep.Draw;

        public void Run(GameEngine engine) => window.DrawFrame();
    }
}
