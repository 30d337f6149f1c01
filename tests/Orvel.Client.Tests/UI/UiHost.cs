using System.Numerics;
using Orvel.Client.Context;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.UI;

/// <summary>A headless 800 × 600 engine on a manual clock whose frames take input the way a window gives it.</summary>
internal sealed class UiHost : IDisposable
{
    /// <summary>A power of two, so frame times add up without rounding.</summary>
    public const float FRAME = 1f / 64;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-ui-").FullName;
    private readonly InputStep _input = new();
    private double _now;

    public UiHost()
    {
        var log = new Log();
        log.MessageLogged += entry =>
        {
            lock (Logged)
            {
                Logged.Add(entry);
            }
        };
        Engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder), Log = log, RealTime = () => _now });
        EngineComposition.AddStandardModules(Engine);
        Context = ClientComposition.Compose(Engine);
        Engine.Device.SetScreenSize(800, 600);
        Engine.UI();
        Engine.AddSystem(_input);
    }

    public GameEngine Engine { get; }

    public ClientContext Context { get; }

    public string Folder => _folder;

    public List<LogEntry> Logged { get; } = [];

    public double Now => Engine.Time.GameTime;

    public void Frame(Action<DeviceState>? input = null)
    {
        _input.Pending = input;
        _now += FRAME;
        Engine.RunFrame(FRAME);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until game time has moved on by at least <paramref name="seconds"/>.</summary>
    public void Wait(double seconds)
    {
        var end = Now + seconds - 1e-9;
        while (Now < end)
        {
            Frame();
        }
    }

    public void Press(Vector2 at) => Frame(d =>
    {
        d.SetMousePosition(at);
        d.PressButton(MouseButton.Left);
    });

    public void Release(Vector2? at = null) => Frame(d =>
    {
        if (at is { } position)
        {
            d.SetMousePosition(position);
        }

        d.ReleaseButton(MouseButton.Left);
    });

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = Engine.CreateObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An image element of this size, centred on its parent unless placed.</summary>
    public SceneObject Box(string name, Node parent, Vector2 size, Vector2 position = default)
    {
        var element = Engine.CreateObject(name, parent);
        var rect = element.AddComponent<RectNode>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        element.AddComponent<Image>();
        return element;
    }

    public void Dispose()
    {
        Context.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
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
