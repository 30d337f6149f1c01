/*
 * Builds a canvas holding one object with a text label and its revealer, for tests that step
 * frames by hand. Disposing the rig ends the client run.
 */
using System.Numerics;
using Orvel.Client.Story;
using Orvel.Engine;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Story;

/// <summary>A client run with one text display on a canvas and a revealer beside it; frames step at 1/60 s.</summary>
internal sealed class RevealRig : IDisposable
{
    private readonly ClientTestHost _run = new();

    public RevealRig(bool active = true)
    {
        var canvas = Engine.CreateObject("Canvas").AddComponent<Canvas>();
        Display = Engine.CreateObject("Message", canvas.Node);
        Display.AddComponent<RectNode>().SizeDelta = new Vector2(600, 200);
        Label = Display.AddComponent<TextLabel>();
        Revealer = Display.AddComponent<TextRevealer>();
        // Counts how often the revealer reports a finished text, so tests can tell a single report
        // from repeated ones.
        Revealer.allRevealed.Add(() => AllRevealedCount++);
        // Comes last, so the components are attached and the counter is listening even when a test
        // asks for an inactive display.
        Display.SetActive(active);
    }

    public GameEngine Engine => _run.Engine;

    public EngineTestHost Host => _run.Host;

    public LogCapture Log => _run.Log;

    public SceneObject Display { get; }

    public TextLabel Label { get; }

    public TextRevealer Revealer { get; }

    public int AllRevealedCount { get; private set; }

    public void Frame() => _run.Host.Step();

    public void Dispose() => _run.Dispose();
}
