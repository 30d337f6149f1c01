using System.Numerics;
using Orvel.Client.Context;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.UI;

/// <summary>A client run on a headless 800 × 600 engine with a manual clock, whose frames take input the way a window gives it.</summary>
internal sealed class UiHost : IDisposable
{
    public const float FRAME = 1f / 64;

    private readonly ClientTestHost _run = new();

    public GameEngine Engine => _run.Engine;

    public ClientContext Context => _run.Context;

    public string Folder => _run.Host.Folder;

    public IReadOnlyList<LogEntry> Logged => _run.Log.Entries;

    public double Now => Engine.Time.GameTime;

    public void Frame(Action<DeviceState>? input = null) => _run.Host.Step(FRAME, input);

    public void Frames(int count) => _run.Host.StepFrames(count, FRAME);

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

    public void Dispose() => _run.Dispose();
}
