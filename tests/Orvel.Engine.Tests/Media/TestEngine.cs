using Orvel.Engine.Core;
using Orvel.Engine.Media;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.Media;

/// <summary>A headless engine on a manual clock with the media components installed.</summary>
internal sealed class TestEngine : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-media-").FullName;
    private readonly InputStep _input = new();
    private double _now;

    public TestEngine(int width = 800, int height = 600)
    {
        Engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder), RealTime = () => _now });
        MediaModule.Install(Engine);
        Engine.Device.SetScreenSize(width, height);
        Engine.UI();
        Engine.AddSystem(_input);
    }

    public GameEngine Engine { get; }

    public string Folder => _folder;

    public List<LogEntry> Logged { get; } = [];

    /// <summary>Runs one frame; <paramref name="input"/> fills the device state at the frame's input step, as a window does.</summary>
    /// <remarks>The frame forgets last frame's presses and releases before its input step, so input set earlier would be lost.</remarks>
    public void Frame(Action<DeviceState>? input = null, float seconds = 1 / 60f)
    {
        _input.Pending = input;
        _now += seconds;
        Engine.RunFrame(seconds);
    }

    /// <summary>An overlay canvas covering the screen.</summary>
    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = Engine.CreateObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child element with a rectangle placed by anchors, size and position.</summary>
    public SceneObject Element(string name, Node parent, System.Numerics.Vector2 size, System.Numerics.Vector2 position)
    {
        var element = Engine.CreateObject(name, parent);
        var rect = element.AddComponent<RectNode>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return element;
    }

    public void Dispose()
    {
        Engine.Shutdown();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private sealed class InputStep : IFrameSystem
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
